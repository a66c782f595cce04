/*
 * Checks the figure files in three settings: instantiated alone to inspect parts, joints and
 * controller, launched through the game's own scenes, and thrown into a wall of static boxes.
 * Spawn builds a figure straight from its file, while Select writes the saved choice that the game
 * scene reads, so it has to run before that scene loads. The game's input is driven by
 * GameSceneDriver and HeadlessRounds. The sweep and wall tests gather failures in a list and
 * assert once at the end, so one bad launch does not hide the others.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;
using Xunit.Abstractions;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Round;

/// <summary>
/// The five figure files: their structure, their launch from the start platform of Level0 through the real "Game"
/// scene, and their stability over many launches in play and when thrown hard into a wall.
/// </summary>
public sealed class FigureFileTests(ITestOutputHelper output)
{
    /// <summary>
    /// In m/s, compared with the main body's largest speed along a single axis, not with the length
    /// of its velocity.
    /// </summary>
    private const float RunawaySpeed = 9f;
    /// <summary>
    /// In metres; a gap of exactly this size already fails.
    /// </summary>
    private const float LargestJointGap = 0.05f;
    /// <summary>
    /// The z of the wall's front face. The boxes are one metre deep, so the back face is at 13.
    /// </summary>
    private const float WallFront = 12f;

    /// <summary>Catalogue rows: 0 "Ragdoll", 1 "Stickman", 2 "Ragdoll2", 3 "Ragdoll1", 4 "Ragdoll3".</summary>
    public static TheoryData<int> Rows => [0, 1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_figure_file_is_eleven_player_parts_under_Hips_with_every_body_in_its_controller(int row)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        RagdollInfo info = Row(row);
        GameObject figure = Spawn(info.TemplateName, Vector3.Zero);

        Assert.Equal(info.TemplateName, figure.Name);
        List<Rigidbody> parts = Components<Rigidbody>(figure);
        Assert.Equal(11, parts.Count);
        Transform hips = Assert.Single(parts, p => p.Name == "Hips").Transform;
        Assert.All(parts.Where(p => p.Transform != hips), p => Assert.True(IsUnder(p.Transform, hips), $"{p.Name} is not under Hips"));
        Assert.All(parts, p => Assert.True(p.ContinuousCollision, $"{p.Name} has CCD off"));
        // The extra 0.001 leaves room for float rounding when the ratio is exactly ten.
        Assert.True(parts.Max(p => p.Mass) / parts.Min(p => p.Mass) <= 10.001f, "the heaviest part weighs more than ten times the lightest");

        List<Collider> colliders = Components<Collider>(figure);
        Assert.Equal(11, colliders.Count);
        Assert.All(colliders, c => Assert.Equal("Player", c.GameObject.Tag));

        List<CharacterJoint> joints = Components<CharacterJoint>(figure);
        Assert.Equal(10, joints.Count);
        // Ten joints are what eleven bodies need to hang together as one tree. A joint tied to
        // nothing, or to a body outside the figure, fails here because its connected body is not
        // in the list.
        Assert.All(joints, j => Assert.Contains(j.ConnectedBody!, parts));
        Assert.All(joints, j => Assert.True(j.EnableProjection, $"{j.Name} has projection off"));

        RagdollController controller = Assert.Single(Components<RagdollController>(figure));
        // Sorting both sides by name compares membership and leaves order out; order matters for
        // entry 0, which is checked below.
        Assert.Equal(parts.OrderBy(p => p.Name), controller.RigidBodies.OrderBy(p => p.Name));
        Rigidbody main = controller.Body.GameObject.GetComponent<Rigidbody>()!;
        // The top of the hierarchy and the main body are different parts: the others sit under
        // Hips, but the controller's main body is Spine.
        Assert.Equal("Spine", main.Name);
        Assert.Same(main, controller.RigidBodies[0]);
    }

    [Fact]
    public void The_five_figures_differ_in_build_and_Ragdoll3_stands_about_a_third_taller_than_the_first()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        var heads = new Dictionary<string, float>();
        var builds = new HashSet<string>();
        foreach (int row in Rows)
        {
            string name = Row(row).TemplateName;
            GameObject figure = Spawn(name, Vector3.Zero);
            List<Rigidbody> parts = Components<Rigidbody>(figure);
            // The figure stands at the origin, so the head's world Y is its height above the
            // file's own origin and the ratio below compares size, not placement.
            heads[name] = parts.Single(p => p.Name == "Head").Transform.Position.Y;

            // Mass, grip, bounce, colours and proportions together: a recoloured copy or a re-weighed copy counts as different, a plain copy does not.
            string build = string.Join(";", parts.OrderBy(p => p.Name).Select(p => string.Create(CultureInfo.InvariantCulture,
                $"{p.Mass:0.###}/{p.Friction:0.##}/{p.Restitution:0.##}/{p.GetComponent<MeshRenderer>()?.SharedMaterial?.Color}/{p.Transform.Position.X:0.###},{p.Transform.Position.Y:0.###}")));
            // Add returns false for a string already in the set, so the figure named in the
            // message is the later one of an identical pair.
            Assert.True(builds.Add(build), $"{name} is built like an earlier figure");
        }

        Assert.InRange(heads["Ragdoll3"] / heads["Ragdoll0"], 1.2f, 1.4f);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_full_straight_launch_leaves_the_start_platform_below_the_runaway_speed_and_a_fifth_of_the_bar_pushes_far_less(int row)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        Select(game, row);
        int braked = 0;
        HeadlessHost host = StartGame();
        GameModel.OnCrazyRagdoll += () => braked++;
        Vector3 start = GameModel.level!.StartPos!.Position;

        AimStraightAhead(host);
        LaunchAt(host, 1f);
        (float launchSpeed, float fullPush) = SpeedsAfterLaunch(host);
        // Copied now because the handler stays subscribed: a brake raised later in the flight is
        // allowed and must not fail the launch check.
        int brakedAtLaunch = braked;
        RunToGameOver(host);
        Vector3 full = MainBody.Transform.Position;

        // The weak launch is played in a restarted round with the same figure and the same aim, so
        // the bar is what differs between the two pushes.
        Controller.OnButtonRestart();
        host.Step();
        WaitForRound(host);
        AimStraightAhead(host);
        LaunchAt(host, 0.2f);
        (_, float fifthPush) = SpeedsAfterLaunch(host);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Row(row).TemplateName}: main body at {launchSpeed:0.00} m/s after the full launch, across the ground {fullPush:0.00} m/s full and {fifthPush:0.00} m/s at 20 %; full bar ends at {full} (start {start})"));
        Assert.True(launchSpeed < RunawaySpeed, $"the main body left at {launchSpeed} m/s");
        Assert.Equal(0, brakedAtLaunch);
        Assert.True(full.Y < start.Y - 1f, $"the full launch ended at {full}, still on the start platform (top {start.Y})");

        // The levels drop away from the start, so where a weak launch ends says little: how hard it pushed does.
        Assert.True(fifthPush < 0.5f * fullPush, $"a fifth of the bar pushed the main body at {fifthPush} m/s across the ground, a full bar at {fullPush}");
    }

    /// <summary>
    /// Launches of the sweep: played as a player would, the arrow stopped after a share of its sweep (0 and 0.5
    /// straight ahead, 0.25 and 0.75 the two sides) and the bar after a share of its fill; then the hardest pushes
    /// there are, the arrow turned fully to each side (yaw in degrees) and the bar at its peak, one step past full.
    /// </summary>
    private static readonly (float Aim, float Power, float? Yaw)[] Sweep =
    [
        (0f, 1f, null), (0.05f, 0.6f, null), (0.12f, 1f, null), (0.25f, 0.8f, null), (0.35f, 0.4f, null),
        (0.5f, 0.9f, null), (0.6f, 1f, null), (0.68f, 0.7f, null), (0.75f, 1f, null), (0.85f, 0.5f, null),
        (0f, 1.05f, -90f), (0f, 1.05f, 90f),
    ];

    /// <summary>
    /// One host plays the whole sweep, one round after another. Everything about a launch has to be
    /// read before NextRound, which leaves that round behind, and a failed launch is recorded
    /// without stopping the sweep.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Launched_every_way_the_figure_stays_whole_and_ends_at_rest_or_in_a_game_over_volume(int row)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        Select(game, row);
        var host = new HeadlessHost(Time.FixedDeltaTime);
        host.Load("Privacy");
        HeadlessRounds.AcceptStartPolicy(host);
        var failures = new List<string>();
        foreach ((float aim, float power, float? yaw) in Sweep)
        {
            // With a yaw given, the aim share is ignored: (0, 1.05, -90) turns the arrow fully to
            // one side by hand and does not time a click on its sweep.
            bool ended = yaw is null ? HeadlessRounds.PlayRound(host, aim, power).Ended : PlayTurned(host, yaw.Value, power);
            string launch = yaw is null
                ? string.Create(CultureInfo.InvariantCulture, $"aim {aim}, bar {power}")
                : string.Create(CultureInfo.InvariantCulture, $"yaw {yaw}, bar at its peak");
            List<Rigidbody> parts = [.. Controller.Ragdoll!.RigidBodies];
            bool inVolume = parts.Any(InGameOverVolume);

            // Nothing damps a limb left swinging over a ledge but its joints and contacts: give it time.
            float endedAt = Time.TimeSinceLevelLoad;
            // A figure already in a volume passes without further steps, so its settling time is
            // 0. Otherwise the host steps until all parts are at rest together, for at most 20 s.
            bool atRest = inVolume || host.RunUntil(() => parts.All(AtRest), 20f);
            float settled = Time.TimeSinceLevelLoad - endedAt;
            float gap = SceneManager.ActiveScene.GetModule<PhysicsWorld>().LargestJointSeparation;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{launch}: score {GameModel.Score}, largest joint gap {gap * 100f:0.0} cm, {(inVolume ? "game-over volume" : atRest ? $"at rest {settled:0.0} s after the end" : "still moving")}"));

            if (!ended)
            {
                failures.Add($"{launch}: the round did not end");
            }

            // A NaN part also fails the volume test and, unless asleep, the rest test, since
            // comparisons with NaN are false; this entry names the actual cause.
            if (parts.Any(p => !Finite(p.Transform.Position) || !Finite(p.Velocity)))
            {
                failures.Add($"{launch}: a part became NaN");
            }

            if (gap >= LargestJointGap)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"{launch}: a joint drifted {gap * 100f:0.0} cm apart"));
            }

            if (!atRest)
            {
                failures.Add($"{launch}: parts still moving 20 s after the round ended ({string.Join(", ", parts.Where(p => !AtRest(p)).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Name} at {p.Transform.Position} moving {p.Velocity.Length():0.00} m/s, {p.AngularVelocity.Length():0.00} rad/s")))})");
            }

            HeadlessRounds.NextRound(host);
        }

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    /// <summary>
    /// The physics tests' hard case: every part at (0, 5, 30) m/s into a wall of static boxes, from twelve launch
    /// points 5 cm apart so the impact falls at different moments within a step. The runaway brake is held off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Thrown_into_a_wall_the_figure_stays_whole_stays_in_front_of_it_and_comes_to_rest(int row)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        string name = Row(row).TemplateName;
        var host = new HeadlessHost(Time.FixedDeltaTime);
        var failures = new List<string>();
        // 750 steps make 15 s, so a step is 0.02 s, in which a part at 30 m/s covers 0.6 m. Twelve
        // starts 0.05 m apart span 0.55 m, nearly one whole step of travel.
        for (int point = 0; point < 12; point++)
        {
            GameObject figure = Spawn(name, new Vector3(0f, 0.05f, point * 0.05f), BuildWall);
            // The controller starts and freezes its bodies during this step. Cancelling its timed
            // calls and unfreezing must therefore follow it, or the start would undo them.
            host.Step();
            RagdollController controller = figure.GetComponent<RagdollController>()!;
            controller.CancelInvoke();
            controller.SetRigidBodyPhysicsEnabled(true);
            List<Rigidbody> parts = [.. controller.RigidBodies];
            List<CharacterJoint> joints = Components<CharacterJoint>(figure);
            foreach (Rigidbody part in parts)
            {
                // Equal velocities give the parts no motion relative to each other, so the throw
                // itself does not strain the joints; the impact does.
                part.Velocity = new Vector3(0f, 5f, 30f);
            }

            float gap = 0f;
            string widest = "";
            int restingSince = -1;
            string? fault = null;
            // At most 15 s are simulated, and the first fault ends the run, so the step in its
            // message is when things first went wrong.
            for (int step = 0; step < 750 && fault is null; step++)
            {
                host.Step();
                foreach (CharacterJoint joint in joints)
                {
                    if (joint.Separation > gap)
                    {
                        (gap, widest) = (joint.Separation, joint.Name);
                    }
                }

                foreach (Rigidbody part in parts)
                {
                    Vector3 p = part.Transform.Position;
                    // The first fault found is kept. The limits are the wall's back face at z =
                    // 13, 0.2 m below the floor's top and 20 m to either side. A part pressed to z
                    // = 12.4 during the impact is tolerated here and judged by the final check.
                    fault ??= !Finite(p) || !Finite(part.Velocity) ? $"{part.Name} became NaN at step {step}"
                        : p.Z >= WallFront + 1f || p.Y < -0.2f || MathF.Abs(p.X) > 20f ? $"{part.Name} went through the wall or floor to {p} at step {step}"
                        : null;
                }

                // Holds the first step of the current unbroken rest, or -1 while any part moves.
                // Rest from step 300 with a twitch at 340 gives -1 there, then 341 if all are slow
                // again.
                restingSince = parts.All(static p => p.Velocity.Length() < 0.2f) ? (restingSince < 0 ? step : restingSince) : -1;
                // Step 499 is the 500th, so even a figure that settles early is watched for 10 s
                // and a late twitch still resets its rest.
                if (step >= 499 && restingSince >= 0)
                {
                    break;
                }
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"launch point {point}: largest joint gap {gap * 100f:0.00} cm ({widest}), at rest from {restingSince * Time.FixedDeltaTime:0.0} s"));
            if (fault is not null)
            {
                failures.Add($"point {point}: {fault}");
            }

            if (gap >= LargestJointGap)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"point {point}: {widest} drifted {gap * 100f:0.0} cm apart"));
            }

            if (restingSince < 0)
            {
                failures.Add($"point {point}: did not come to rest within 15 s");
            }

            // Stricter than the limit in flight: once the run is over, no part's position may lie
            // at or behind the front face, z = 12.
            if (parts.FirstOrDefault(p => p.Transform.Position.Z >= WallFront) is { } inside)
            {
                failures.Add($"point {point}: {inside.Name} ended inside the wall at {inside.Transform.Position}");
            }
        }

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    /// <summary>Turns the arrow to <paramref name="yaw"/> degrees, launches once the bar reaches <paramref name="power"/> and plays the round out.</summary>
    private static bool PlayTurned(HeadlessHost host, float yaw, float power)
    {
        WaitForRound(host);
        // The direction is confirmed first and the arrow turned a step later, so that its own
        // sweep does not move it away from the wanted yaw before the launch.
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        SceneManager.Find(Arrow)!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        LaunchAt(host, power);
        GameController controller = Controller;
        // False when the round is still running at the time limit, which the caller reports as a
        // round that did not end.
        return host.RunUntil(() => controller.IsRoundOver, HeadlessRounds.RoundLimitSeconds);
    }

    private static RagdollInfo Row(int row)
    {
        // Builds the catalogue here so that callers can ask for a row without any earlier setup of
        // the store.
        StoreRegistry.Init();
        return StoreRegistry.RagdollsInfo![row];
    }

    /// <summary>Stores the figure of <paramref name="row"/> as selected and owned, as a purchase would.</summary>
    private static void Select(GameFixture game, int row)
    {
        // The selection is stored as the row index, ownership as 1 under the figure's store name.
        // Row 2 gives RagdollNumber = 2 and a 1 under that row's name.
        game.Store.SetInt(IntPrefs.INT_PREFS + "RagdollNumber", row);
        game.Store.SetInt(Row(row).StoreName, 1);
    }

    /// <summary>Loads a fresh scene holding <paramref name="build"/>'s objects and the figure made from its file.</summary>
    private static GameObject Spawn(string template, Vector3 at, Action? build = null)
    {
        GameObject? figure = null;
        // The objects are made inside the load callback so that they belong to the new scene,
        // surroundings before figure. The callback has to run before Load returns, or the result
        // would be null.
        TestScene.Load(() =>
        {
            build?.Invoke();
            figure = Resources.Load("Ragdolls/" + template).Instantiate(at, Quaternion.Identity);
        });
        return figure!;
    }

    /// <summary>A floor and a wall of 45 static one-metre boxes whose front face is at z = 12.</summary>
    private static void BuildWall()
    {
        // One metre thick and centred at y = -0.5, so the floor's top is at y = 0.
        TestScene.Object("Floor", position: new Vector3(0f, -0.5f, 0f), tag: "Level").AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 5; y++)
            {
                // Columns are centred at x = -4 to 4 and rows at y = 0.5 to 4.5, so the wall
                // covers x from -4.5 to 4.5 and is 5 m high.
                TestScene.Object($"Wall {x},{y}", position: new Vector3(x - 4f, y + 0.5f, WallFront + 0.5f), tag: "Level").AddComponent<BoxCollider>().Size = Vector3.One;
            }
        }
    }

    private static List<T> Components<T>(GameObject root) where T : Component
    {
        var found = new List<T>();
        // The search includes the root itself, which is where the controller sits.
        root.GetComponentsInChildren(found);
        return found;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        // Starts at the parent, so a transform does not count as being under itself; running out
        // of parents means it is not below the ancestor.
        for (Transform? up = t.Parent; up is not null; up = up.Parent)
        {
            if (up == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A sleeping body counts as resting whatever its velocities say; an awake one must be slow
    /// both in m/s and in rad/s.
    /// </summary>
    private static bool AtRest(Rigidbody part) => part.IsSleeping || (part.Velocity.Length() < 0.2f && part.AngularVelocity.Length() < 0.5f);

    /// <summary>Inside a game-over volume of the level, or within one fast step past it (the volumes catch parts by a swept test).</summary>
    private static bool InGameOverVolume(Rigidbody part)
    {
        var volumes = new List<GameOverTrigger>();
        SceneManager.FindObjectsOfType(volumes);
        foreach (GameOverTrigger volume in volumes)
        {
            if (volume.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }

            // Working in the volume's own space lets a plain per-axis comparison serve a rotated
            // volume too. A box 10 wide reaches 5 from its centre, 5.5 with the margin, so a part
            // at 5.3 still counts.
            Vector3 local = volume.Transform.InverseTransformPoint(part.Transform.Position) - box.Center;
            Vector3 reach = (box.Size / 2f) + new Vector3(0.5f);
            if (MathF.Abs(local.X) < reach.X && MathF.Abs(local.Y) < reach.Y && MathF.Abs(local.Z) < reach.Z)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Needed beside the range checks, because NaN makes every &gt;= or &lt; comparison false and
    /// would slip past a limit such as p.Z &gt;= 13.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Over the 10 steps after a launch, the main body's fastest speed along any axis and across the ground.</summary>
    private static (float Axis, float Ground) SpeedsAfterLaunch(HeadlessHost host)
    {
        float axis = 0f, ground = 0f;
        for (int i = 0; i < 10; i++)
        {
            // Sampled before stepping, so the first reading is the velocity the launch itself
            // left. For (3, 4, -6) the axis speed is 6 and the ground speed, from x and z, about
            // 6.7; the two maxima may come from different steps.
            Vector3 v = MainBody.Velocity;
            axis = MathF.Max(axis, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))));
            ground = MathF.Max(ground, new Vector2(v.X, v.Z).Length());
            host.Step();
        }

        return (axis, ground);
    }
}
