/*
 * Puts the jointed humanoid figure through launches, a teleport and overlaps, and checks that it
 * holds together. The scenes come from PhysicsScene and BuildWallScene, the figure from
 * HumanoidFigure.Build, and each test steps the host itself inside its own EngineFixture. The wall
 * test measures joints and positions after every step, while the others compare states before and
 * after a run. RunLaunch packs a whole launch into one call so that two runs can be compared.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Xunit.Abstractions;

namespace Tumblewick.Platform.Tests.Physics;

public sealed class FigureTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the wall builder and the check that no part passes it, so moving the wall moves
    /// the limit too.
    /// </summary>
    private const float WallFront = 12f;

    [Fact]
    public void The_test_figure_is_eleven_tagged_parts_within_a_one_to_ten_mass_ratio()
    {
        using var engine = new EngineFixture();
        HumanoidFigure figure = HumanoidFigure.Build(Vector3.Zero);

        Assert.Equal(11, figure.Parts.Count);
        Assert.Equal(10, figure.Joints.Count);
        Assert.Equal("Hips", figure.Hips.GameObject.Name);
        Assert.All(figure.Parts, p => Assert.Equal(HumanoidFigure.PartTag, p.GameObject.Tag));
        Assert.All(figure.Parts, p => Assert.True(p.ContinuousCollision));
        float heaviest = figure.Parts.Max(p => p.Mass), lightest = figure.Parts.Min(p => p.Mass);
        // Hips and spine are the heavy end at 10 and 15 kg and the lower arms the light end at 2
        // kg, which gives 15 / 2 = 7.5.
        Assert.True(heaviest / lightest <= 10f, $"mass ratio {heaviest / lightest}");
        Assert.Equal(65f, figure.Parts.Sum(p => p.Mass), 3);
    }

    /// <summary>
    /// At 30 m/s a 0.02 s step covers 0.6 m. Twelve starts 0.05 m apart span 0 to 0.55 m, so
    /// together they sample nearly a whole step's travel.
    /// </summary>
    public static TheoryData<int> LaunchPoints => [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    /// <summary>
    /// A hard launch into a wall, from launch points 5 cm apart so the impact falls at different moments within a
    /// step. One lucky launch proves nothing; twelve different ones must all hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(LaunchPoints))]
    public void The_figure_launched_into_a_wall_stays_whole_and_comes_to_rest(int launchPoint)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BuildWallScene();
        HumanoidFigure figure = HumanoidFigure.Build(new Vector3(0f, 0.05f, launchPoint * 0.05f));
        figure.Launch(new Vector3(0f, 5f, 30f));
        PhysicsWorld world = PhysicsScene.World;

        float largestAfterProjection = 0f, largestOvershoot = 0f;
        int restingSince = -1;
        int step = 0;
        for (; step < 750; step++)
        {
            host.Step();
            // Measured from the transforms once the step is over, so this is the gap that remains
            // after projection, unlike the world's LargestJointSeparation printed below.
            largestAfterProjection = MathF.Max(largestAfterProjection, figure.LargestJointGap());
            bool resting = true;
            foreach (Rigidbody part in figure.Parts)
            {
                Vector3 p = part.Transform.Position;
                Assert.True(PhysicsScene.IsFinite(p) && PhysicsScene.IsFinite(part.Velocity), $"{part.Name} became NaN at step {step}");
                // Checked on every step, so a part whose centre crosses the wall's front is caught
                // even if it would come back later.
                Assert.True(p.Z < WallFront, $"{part.Name} got behind the wall's front (z = {p.Z}) at step {step}");
                Assert.True(MathF.Abs(p.X) < 20f && p.Y > -0.05f && p.Y < 12f && p.Z > -5f, $"{part.Name} left the level at {p} (step {step})");
                resting &= part.Velocity.Length() < 0.2f;
            }

            largestOvershoot = MathF.Max(largestOvershoot, figure.LargestHingeOvershoot());
            // Holds the first step of the current calm stretch. Calm from step 400, a twitch at
            // 411 and calm again from 430 leaves 430; a figure still moving leaves -1.
            restingSince = resting ? (restingSince < 0 ? step : restingSince) : -1;
            // At least 500 steps are run even when the figure settles early, so late drift or a
            // new twitch still counts; after that the loop ends at the first calm step.
            if (step >= 499 && restingSince >= 0)
            {
                break;
            }
        }

        output.WriteLine($"launch point {launchPoint}: largest joint gap {world.LargestJointSeparation * 100f:0.00} cm before projection, "
            + $"{largestAfterProjection * 100f:0.00} cm after; hinges {largestOvershoot:0.0}° past their limits at most; at rest from {restingSince * Time.FixedDeltaTime:0.00} s");
        Assert.True(largestAfterProjection <= 0.05f, $"a joint drifted {largestAfterProjection * 100f:0.0} cm apart");
        Assert.True(largestOvershoot <= 15f, $"an elbow or knee bent {largestOvershoot:0.0}° past its limit");
        Assert.True(restingSince >= 0 && restingSince * Time.FixedDeltaTime <= 15f, "the figure did not come to rest within 15 s");
    }

    [Fact]
    public void A_figure_moved_by_writing_its_root_transform_arrives_whole()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor(size: 200f);
        HumanoidFigure figure = HumanoidFigure.Build(new Vector3(0f, 0.02f, 0f));

        // Standing up, it collapses first; the move must not be confused with that.
        Assert.True(host.RunUntil(() => figure.Parts.All(p => p.Velocity.Length() < 0.05f), 10f), "the figure never came to rest");
        // Poses are taken relative to the hips because the whole figure is about to move and turn;
        // in that frame an intact figure looks unchanged.
        Matrix4x4[] before = RelativeToHips(figure);

        // Only the root is written. The parts are nested below it, so their bodies have to follow
        // the hierarchy rather than stay behind and stretch the joints.
        figure.Root.Transform.Position += new Vector3(30f, 3f, -20f);
        figure.Root.Transform.Rotate(Vector3.UnitY, 90f);
        // A single step takes up the new transforms while leaving the figure little time to fall,
        // so any change of shape comes from the move.
        host.Step();

        Matrix4x4[] after = RelativeToHips(figure);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.True(Vector3.Distance(before[i].Translation, after[i].Translation) < 0.01f,
                $"{figure.Parts[i].Name} moved {Vector3.Distance(before[i].Translation, after[i].Translation)} m relative to the hips");
        }

        // The collapsed hips need not lie right at the root, and the turn swings them around it,
        // hence a metre of slack on either side of 30.
        Assert.InRange(figure.Hips.Transform.Position.X, 29f, 31f);
        Assert.True(figure.LargestJointGap() < 0.01f, $"joint gap {figure.LargestJointGap()} just after the move");
        host.Run(150);
        Assert.True(figure.LargestJointGap() < 0.02f, $"joint gap {figure.LargestJointGap()} after landing");
        Assert.InRange(figure.Hips.Transform.Position.X, 28f, 32f);
    }

    [Fact]
    public void Jointed_neighbours_do_not_collide()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        HumanoidFigure figure = HumanoidFigure.Build(new Vector3(0f, 2f, 0f));
        var logs = figure.Parts.Select(p => p.Record()).ToList();

        host.Run(200);

        foreach (ContactRecorder log in logs)
        {
            foreach (Collision c in log.Collisions)
            {
                // A hit on the floor is fine, and so is one between parts that share no joint,
                // such as the two lower legs.
                Assert.True(c.GameObject.CompareTag("Level") || !IsNeighbour(figure, log.GameObject, c.GameObject),
                    $"{log.GameObject.Name} collided with its neighbour {c.GameObject.Name}");
            }
        }

        // Without this the loop above would also pass if no collision had been reported at all.
        Assert.Contains(logs, l => l.Collisions.Any(c => c.GameObject.CompareTag("Level")));
    }

    /// <summary>
    /// The cases are no joint, a joint with its default-off collision, and a joint that asks for
    /// collision; only the middle one must stay silent.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Two_overlapping_bodies_collide_unless_a_joint_joins_them(bool joined, bool enableCollision, bool collides)
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        Rigidbody a = PhysicsScene.Box("A", Vector3.Zero, Vector3.One);
        // One-metre boxes with centres 0.8 m apart overlap by 0.2 m from the start, so contact
        // needs no motion and gravity can stay off.
        Rigidbody b = PhysicsScene.Box("B", new Vector3(0.8f, 0f, 0f), Vector3.One);
        a.UseGravity = false;
        b.UseGravity = false;
        if (joined)
        {
            CharacterJoint joint = b.GameObject.AddComponent<CharacterJoint>();
            joint.ConnectedBody = a;
            // Local x = -0.4 on B is world x = 0.4, halfway between the two centres.
            joint.Anchor = new Vector3(-0.4f, 0f, 0f);
            joint.EnableCollision = enableCollision;
        }

        ContactRecorder log = a.Record();
        host.Run(20);

        Assert.Equal(collides, log.Collisions.Count > 0);
    }

    [Fact]
    public void The_same_scene_and_launch_give_the_same_positions_after_500_steps()
    {
        Vector3[] first = RunLaunch();
        Vector3[] second = RunLaunch();
        // The positions are compared exactly, with no tolerance, so any dependence on state left
        // from the first run or on unordered iteration shows up here.
        Assert.Equal(first, second);
    }

    private static Vector3[] RunLaunch()
    {
        // Each run has its own engine, disposed on return, so the second launch starts from a
        // fresh scene.
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BuildWallScene();
        HumanoidFigure figure = HumanoidFigure.Build(new Vector3(0.3f, 0.05f, 0f));
        figure.Launch(new Vector3(1f, 5f, 30f));
        host.Run(500);
        return figure.Parts.Select(p => p.Transform.Position).ToArray();
    }

    /// <summary>A floor and a wall of 45 static one-metre boxes whose front face is at z = 12.</summary>
    private static void BuildWallScene()
    {
        PhysicsScene.Floor(size: 80f);
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 5; y++)
            {
                // Centres run from x = -4 to 4 and y = 0.5 to 4.5, giving a wall 9 m wide and 5 m
                // high. The extra 0.5 in z is half a box, which puts the front face on WallFront.
                PhysicsScene.StaticBox($"Wall {x},{y}", new Vector3(x - 4f, y + 0.5f, WallFront + 0.5f), Vector3.One).GameObject.Tag = "Level";
            }
        }
    }

    private static Matrix4x4[] RelativeToHips(HumanoidFigure figure)
    {
        Matrix4x4.Invert(figure.Hips.Transform.LocalToWorldMatrix, out Matrix4x4 inverse);
        // System.Numerics multiplies row vectors, so the part's own matrix comes first and the
        // inverse of the hips second: local to world, then world to hips.
        return figure.Parts.Select(p => p.Transform.LocalToWorldMatrix * inverse).ToArray();
    }

    /// <summary>
    /// A joint is stored on the child and points at its parent, so both orders are tried; either of
    /// the two objects may be the one that logged the hit.
    /// </summary>
    private static bool IsNeighbour(HumanoidFigure figure, GameObject a, GameObject b) =>
        figure.Joints.Any(j => (j.GameObject == a && j.ConnectedBody!.GameObject == b) || (j.GameObject == b && j.ConnectedBody!.GameObject == a));
}
