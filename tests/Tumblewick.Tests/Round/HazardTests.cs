/*
 * Tests two hazards that fling a ragdoll's hips: RandomForceObject draws its force once and gives
 * it at every pass, while RandomForceObject1 draws a new one between two corners each time.
 * Flinger and BoxFlinger build a hazard with its fields set by name and a sound attached, Scene
 * loads it together with a distant body, and Pass calls the trigger handler directly. One test
 * lets the physics bring the two together instead, so that the real trigger path is covered as
 * well.
 */
using System.Numerics;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;

namespace Tumblewick.Tests.Round;

public sealed class HazardTests
{
    /// <summary>
    /// Both corners have Z = 0, so every velocity drawn between them must have a Z of exactly 0.
    /// </summary>
    private static readonly Vector3 Corner1 = new(-2f, 5f, 0f);
    private static readonly Vector3 Corner2 = new(2f, 8f, 0f);

    [Fact]
    public void The_fixed_flinger_draws_each_component_once_between_half_and_one_and_a_half_times_its_value()
    {
        using var game = new GameFixture();
        var flat = new List<RandomForceObject>();
        var mixed = new List<RandomForceObject>();
        TestScene.Load(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The zero components must stay exactly zero, which shows that the spread scales
                // each value and is not an amount added to it.
                flat.Add(Flinger(new Vector3(0f, 10f, 0f)));
                mixed.Add(Flinger(new Vector3(2f, -4f, 6f)));
            }
        });
        game.Host.Step();

        Assert.All(flat, f => Assert.True(f.Force.X == 0f && f.Force.Z == 0f && f.Force.Y is >= 5f and <= 15f, $"force {f.Force}"));
        // If the draws are even and independent, the lowest half unit is a twentieth of 5..15, so
        // 200 draws all miss it with a chance of 0.95^200, about 0.0035%.
        Assert.True(flat.Min(f => f.Force.Y) < 5.5f && flat.Max(f => f.Force.Y) > 14.5f, "the draws do not cover 5..15");
        Assert.All(mixed, f => Assert.True(
            f.Force.X is >= 1f and <= 3f && f.Force.Y is >= -6f and <= -2f && f.Force.Z is >= 3f and <= 9f, $"force {f.Force}"));
        // Dividing by the set value gives back the factor of each component. One factor shared by
        // all would make the two quotients equal, so a single hazard where they differ by more
        // than 0.1 proves separate draws.
        Assert.Contains(mixed, f => MathF.Abs((f.Force.X / 2f) - (f.Force.Z / 6f)) > 0.1f);
    }

    [Fact]
    public void The_fixed_flinger_gives_the_hips_the_same_velocity_at_every_pass()
    {
        using var game = new GameFixture();
        (RandomForceObject hazard, Rigidbody hips) = Scene(game, "Hips", () => Flinger(new Vector3(0f, 10f, 0f)));

        for (int pass = 0; pass < 3; pass++)
        {
            // The velocity is set to something else before each pass, so equality afterwards shows
            // that the hazard replaces it and does not add to it.
            hips.Velocity = new Vector3(1f, -3f, 2f);
            Pass(hazard, hips);
            Assert.Equal(hazard.Force, hips.Velocity);
        }

        Assert.Equal(3, game.Lines.Count(l => l.Text == "Hit!!!"));
    }

    [Fact]
    public void The_box_flinger_draws_a_fresh_velocity_inside_its_corners_at_every_pass()
    {
        using var game = new GameFixture();
        (RandomForceObject1 hazard, Rigidbody hips) = Scene(game, "Hips", BoxFlinger);
        var seen = new List<Vector3>();

        for (int pass = 0; pass < 200; pass++)
        {
            Pass(hazard, hips);
            seen.Add(hips.Velocity);
        }

        // Each component must lie between the corners' values: X in -2..2, Y in 5..8 and Z fixed
        // at 0.
        Assert.All(seen, v => Assert.True(v.X is >= -2f and <= 2f && v.Y is >= 5f and <= 8f && v.Z == 0f, $"velocity {v}"));
        Assert.True(seen.Distinct().Count() > 150, "the passes repeat velocities");
        // Reaching within 0.2 of all four limits shows that the draws use the whole box and not
        // just its middle.
        Assert.True(seen.Min(v => v.X) < -1.8f && seen.Max(v => v.X) > 1.8f && seen.Min(v => v.Y) < 5.2f && seen.Max(v => v.Y) > 7.8f);
    }

    /// <summary>
    /// The cases include a different letter case and a trailing space, so the name has to match
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(false, "Spine")]
    [InlineData(false, "hips")]
    [InlineData(true, "Hips ")]
    [InlineData(true, "Leg")]
    public void A_part_not_named_Hips_passes_through_without_effect(bool boxFlinger, string name)
    {
        using var game = new GameFixture();
        (Behaviour hazard, Rigidbody part) = boxFlinger
            ? Scene(game, name, BoxFlinger)
            : Scene<Behaviour>(game, name, () => Flinger(new Vector3(0f, 10f, 0f)));
        var before = new Vector3(1f, 2f, 3f);
        part.Velocity = before;

        Pass(hazard, part);

        Assert.Equal(before, part.Velocity);
        // This relies on AddSound turning PlayOnAwake off; otherwise the sound could be playing
        // without any pass.
        Assert.False(hazard.GetComponent<AudioSource>()!.IsPlaying);
        Assert.DoesNotContain(game.Lines, l => l.Text == "Hit!!!");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pass_while_the_sound_plays_flings_again_without_restarting_it(bool boxFlinger)
    {
        using var game = new GameFixture();
        (Behaviour hazard, Rigidbody hips) = boxFlinger
            ? Scene(game, "Hips", BoxFlinger)
            : Scene<Behaviour>(game, "Hips", () => Flinger(new Vector3(0f, 10f, 0f)));
        AudioSource sound = hazard.GetComponent<AudioSource>()!;

        Pass(hazard, hips);
        Assert.True(sound.IsPlaying);
        // Half a second into the clip, a restart would show as a playback time back at 0.
        game.Host.RunSeconds(0.5f);
        float into = sound.Time;
        // With the velocity cleared, any movement after the second pass must come from it. Neither
        // hazard can draw zero here, since both give at least 5 upwards.
        hips.Velocity = Vector3.Zero;
        Pass(hazard, hips);

        Assert.NotEqual(Vector3.Zero, hips.Velocity);
        Assert.True(sound.IsPlaying);
        Assert.Equal(into, sound.Time);

        // 0.5 s and 0.6 s make 1.1 s, just past the end of the clip, so the next pass finds it
        // finished and has to start it from 0.
        game.Host.RunSeconds(0.6f);
        Assert.False(sound.IsPlaying, "a 1 s sound still plays after 1.1 s");
        Pass(hazard, hips);
        Assert.True(sound.IsPlaying && sound.Time == 0f, "a finished sound did not start again");
    }

    [Fact]
    public void The_hips_passing_through_a_real_trigger_take_the_velocity()
    {
        using var game = new GameFixture();
        RandomForceObject? hazard = null;
        Rigidbody? hips = null;
        TestScene.Load(() =>
        {
            hazard = Flinger(new Vector3(0f, 10f, 0f));
            hips = TestScene.Body("Hips", new Vector3(0f, 0f, -2f));
        });
        game.Host.Step();
        // At 4 units a second the 2 units to the hazard take about half a second, well within the
        // 2 s limit.
        hips!.Velocity = new Vector3(0f, 0f, 4f);

        Assert.True(game.Host.RunUntil(() => game.Lines.Any(l => l.Text == "Hit!!!"), 2f), "the hips never reached the hazard");
        Assert.Equal(hazard!.Force, hips.Velocity);
    }

    /// <summary>
    /// The hazard and the body are made in the same load and the host is stepped once before they
    /// are handed out. The body sits 20 units above the hazard, so the trigger is not touched
    /// unless a test calls Pass.
    /// </summary>
    private static (T Hazard, Rigidbody Part) Scene<T>(GameFixture game, string partName, Func<T> hazard) where T : Behaviour
    {
        T? made = null;
        Rigidbody? part = null;
        TestScene.Load(() =>
        {
            made = hazard();
            part = TestScene.Body(partName, new Vector3(0f, 20f, 0f));
        });
        game.Host.Step();
        return (made!, part!);
    }

    /// <summary>
    /// The handler receives the part's collider, as it would from the physics, so the part must
    /// have a BoxCollider.
    /// </summary>
    private static void Pass(Behaviour hazard, Rigidbody part) =>
        SceneFields.Call(hazard, "OnTriggerEnter", part.GetComponent<BoxCollider>());

    private static RandomForceObject Flinger(Vector3 force)
    {
        var hazard = TestScene.Trigger<RandomForceObject>("Flinger", Vector3.Zero);
        // The value has to be in place before the hazard draws its Force from it, so it is set
        // while the scene is still loading.
        SceneFields.Set(hazard, "_force", force);
        AddSound(hazard.GameObject);
        return hazard;
    }

    private static RandomForceObject1 BoxFlinger()
    {
        var hazard = TestScene.Trigger<RandomForceObject1>("BoxFlinger", Vector3.Zero);
        SceneFields.Set(hazard, "_force1", Corner1);
        SceneFields.Set(hazard, "_force2", Corner2);
        AddSound(hazard.GameObject);
        return hazard;
    }

    private static void AddSound(GameObject obj)
    {
        var sound = obj.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        // One second's worth of zero samples makes a silent clip of known length, on which the
        // timings of the sound test depend.
        sound.Clip = new AudioClip("Whoosh", new float[Synth.DefaultSampleRate]);
    }
}
