/*
 * Checks the figure's physics: freezing and unfreezing its bodies, the brake on a runaway main
 * body, the launch push, the stillness test, and the score a limb adds on impact. Most tests start
 * a CodeFigure, unfreeze it, set or pin velocities and run the host until the scheduled check or
 * physics step has happened. The scoring tests use a single body from Limb instead and call the
 * collision handler directly, so no real contact is needed.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Tests.Round;

public sealed class RagdollBodyTests
{
    /// <summary>
    /// The text runs up to and including the equals sign, so what follows it in a line is the value
    /// alone.
    /// </summary>
    private const string DepenetrationLine = "\t_rigidBodies[rigidN].maxDepenetrationVelocity =";

    [Fact]
    public void Freezing_and_unfreezing_write_one_line_per_body_with_its_earlier_depenetration_speed()
    {
        using var game = new GameFixture();
        CodeFigure figure = CodeFigure.Start(game, parts: 3, jointed: true);

        // Each line reports the speed a body had before the change: the freeze logs 10 and leaves
        // 2 behind, and unfreezing then logs that 2. Clearing the lines in between keeps the two
        // sets apart.
        Assert.Equal(["10", "10", "10"], DepenetrationValues(game));
        Assert.All(figure.Bodies, b => Assert.True(b.IsKinematic && b.MaxDepenetrationVelocity == 2f));
        Assert.True(figure.Joint!.EnableProjection, "the freeze left the joint's projection off");

        game.Lines.Clear();
        figure.Unfreeze();

        Assert.Equal(["2", "2", "2"], DepenetrationValues(game));
        Assert.All(figure.Bodies, b => Assert.False(b.IsKinematic));
    }

    [Theory]
    [InlineData(0f, 9f, 0f, false)]
    [InlineData(0f, 9.01f, 0f, true)]
    [InlineData(0f, -9.01f, 0f, true)]
    [InlineData(9.01f, 0f, 0f, true)]
    [InlineData(0f, 0f, -9.01f, true)]
    [InlineData(8.9f, -8.9f, 8.9f, false)]
    public void Body_0_faster_than_9_on_any_axis_brakes_every_body_until_a_check_finds_it_slow_again(float x, float y, float z, bool braked)
    {
        using var game = new GameFixture();
        CodeFigure figure = CodeFigure.Start(game).Unfreeze();
        int reports = 0;
        GameModel.OnCrazyRagdoll += () => reports++;
        var pin = VelocityPin.On(figure.Hips, new Vector3(x, y, z));

        // The first check comes about 1 s after the start, so 1.05 s covers it. The further 0.1 s
        // below covers the next check, which has to release the brake at exactly 9.
        game.Host.RunSeconds(1.05f);

        Assert.Equal(braked, reports > 0);
        float drag = braked ? 10000f : 0f;
        Assert.All(figure.Bodies, b => Assert.True(b.Drag == drag && b.AngularDrag == drag, $"{b.GameObject.Name}: drag {b.Drag}/{b.AngularDrag}, expected {drag}"));

        pin.Velocity = new Vector3(0f, 9f, 0f);
        game.Host.RunSeconds(0.1f);

        Assert.All(figure.Bodies, b => Assert.True(b.Drag == 0f && b.AngularDrag == 0f, $"{b.GameObject.Name} still braked after a slow check"));
    }

    [Fact]
    public void Only_body_0_is_watched()
    {
        using var game = new GameFixture();
        CodeFigure figure = CodeFigure.Start(game).Unfreeze();
        int reports = 0;
        GameModel.OnCrazyRagdoll += () => reports++;
        // Both speeds are far over the limit of 9, and 2 s leaves room for about ten checks, so a
        // check that looked at these bodies would report.
        VelocityPin.On(figure.Bodies[1], new Vector3(0f, 50f, 0f));
        VelocityPin.On(figure.Bodies[2], new Vector3(-30f, 0f, 30f));

        game.Host.RunSeconds(2f);

        Assert.Equal(0, reports);
        Assert.All(figure.Bodies, b => Assert.Equal(0f, b.Drag));
    }

    [Fact]
    public void The_runaway_check_runs_1s_after_the_first_frame_then_every_tenth_of_a_second()
    {
        using var game = new GameFixture();
        double firstFrame = Time.GameTime;
        CodeFigure figure = CodeFigure.Start(game).Unfreeze();
        var times = new List<double>();
        GameModel.OnCrazyRagdoll += () => times.Add(Time.GameTime);
        VelocityPin.On(figure.Hips, new Vector3(0f, 12f, 0f));

        game.Host.RunSeconds(2.02f);

        float frame = game.Host.FrameTime;
        Assert.InRange(times[0] - firstFrame, 1.0 - frame, 1.0 + (2 * frame));
        // Checks at 1.0, 1.1 and so on up to 2.0 s make 11 reports, because the pinned 12 is over
        // the limit each time. One more or less is allowed, since checks fall on frame boundaries.
        Assert.InRange(times.Count, 10, 12);
        for (int i = 1; i < times.Count; i++)
        {
            Assert.InRange(times[i] - times[i - 1], 0.1 - frame, 0.1 + frame);
        }
    }

    [Theory]
    [InlineData(0f, 1.5f, 0f, 0f, 750f)]
    [InlineData(0.5f, 1f, 500f, 0f, 250f)]
    [InlineData(-0.5f, 1f, -500f, 0f, 750f)]
    [InlineData(0.70710677f, 1.5f, 1060.66f, 0f, 219.67f)]
    public void The_launch_push_is_the_force_vector_for_one_step(float directionY, float force, float fx, float fy, float fz)
    {
        using var game = new GameFixture();
        const float mass = 100f;
        CodeFigure figure = CodeFigure.Start(game, mass: mass).Unfreeze();

        figure.Controller.AddForce(directionY, force);
        game.Host.Run(3);

        // Turns the velocity gained back into the force, assuming it acted for one physics step. A
        // force that lasted two steps would come out doubled.
        Vector3 pushed = figure.Hips.Velocity * mass / Time.FixedDeltaTime;
        Assert.True(Vector3.Distance(pushed, new Vector3(fx, fy, fz)) < 0.5f, $"pushed with {pushed}, expected ({fx}, {fy}, {fz})");
        Assert.Equal(Vector3.Zero, figure.Bodies[1].Velocity);
    }

    [Theory]
    [InlineData(0.2f, 0f, 0f, true)]
    [InlineData(0.21f, 0f, 0f, false)]
    [InlineData(0f, -0.21f, 0f, false)]
    [InlineData(0f, 0f, 0.21f, false)]
    [InlineData(-0.2f, 0.2f, -0.2f, true)]
    [InlineData(0f, 0f, 0f, true)]
    public void The_main_body_is_still_when_no_velocity_component_exceeds_0_2(float x, float y, float z, bool still)
    {
        using var game = new GameFixture();
        CodeFigure figure = CodeFigure.Start(game).Unfreeze();
        // The other body moves fast on purpose: only the main body's velocity may decide. No frame
        // runs before the question, so the velocities are exactly those set here.
        figure.Bodies[1].Velocity = new Vector3(5f, 5f, 5f);

        figure.Hips.Velocity = new Vector3(x, y, z);

        Assert.Equal(still, figure.Controller.Still());
    }

    [Fact]
    public void An_impact_with_the_level_at_3_m4_0_5_adds_7_times_every_multiplier_from_10_to_24()
    {
        using var game = new GameFixture();
        (RagdollLimbAddAddScore limb, Rigidbody part) = Limb(game);
        var level = TestScene.Object("Floor", tag: "Level").AddComponent<BoxCollider>();
        // The set drops repeats and keeps the gains in ascending order, so it can be compared
        // directly with 70, 77 and so on up to 168. The 400 impacts make it very unlikely that one
        // of the 15 multipliers fails to turn up.
        var added = new SortedSet<int>();

        for (int i = 0; i < 400; i++)
        {
            part.Velocity = new Vector3(3f, -4f, 0.5f);
            int before = GameModel.Score;
            SceneFields.Call(limb, "OnCollisionEnter", new Collision(level, Vector3.Zero, [Vector3.Zero]));
            added.Add(GameModel.Score - before);
        }

        Assert.Equal(Enumerable.Range(10, 15).Select(m => 7 * m), added);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("")]
    [InlineData("level")]
    [InlineData("Level ")]
    public void An_impact_with_anything_not_tagged_Level_adds_nothing(string tag)
    {
        using var game = new GameFixture();
        (RagdollLimbAddAddScore limb, Rigidbody part) = Limb(game);
        var other = TestScene.Object("Other", tag: tag).AddComponent<BoxCollider>();
        part.Velocity = new Vector3(3f, -4f, 0.5f);

        SceneFields.Call(limb, "OnCollisionEnter", new Collision(other, Vector3.Zero, [Vector3.Zero]));

        Assert.Equal(0, GameModel.Score);
    }

    private static (RagdollLimbAddAddScore Limb, Rigidbody Part) Limb(GameFixture game)
    {
        GameModel.Init();
        Rigidbody? part = null;
        TestScene.Load(() => part = TestScene.Body("Hips", new Vector3(0f, 5f, 0f)));
        var limb = part!.GameObject.AddComponent<RagdollLimbAddAddScore>();
        // Lets the new component start before a test calls its collision handler.
        game.Host.Step();
        return (limb, part);
    }

    private static List<string> DepenetrationValues(GameFixture game) =>
        game.Lines.Where(l => l.Text.StartsWith(DepenetrationLine, StringComparison.Ordinal)).Select(l => l.Text[DepenetrationLine.Length..]).ToList();

    /// <summary>Holds a body at a velocity after every frame's physics, so the scheduled check always sees it.</summary>
    private sealed class VelocityPin : Behaviour
    {
        private Rigidbody _body = null!;

        public Vector3 Velocity { get; set; }

        public static VelocityPin On(Rigidbody body, Vector3 velocity)
        {
            var pin = body.GameObject.AddComponent<VelocityPin>();
            pin._body = body;
            pin.Velocity = velocity;
            // Sets the velocity at once as well, because the first Update comes only after that
            // frame's physics.
            body.Velocity = velocity;
            return pin;
        }

        protected override void Update() => _body.Velocity = Velocity;
    }
}
