/*
 * Launches the first figure on Level0 at a chosen bar level and measures how fast it gets and
 * where it ends. LaunchStraightAhead plays one round in its own fixture and returns the
 * measurements as a Launch, which the tests compare with the platform's edges, a speed limit or a
 * second launch. Platform lookup and brake subscription come before the launch, and speeds are
 * sampled in the frames straight after it.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Round;

/// <summary>The launch on Level0 with the first figure: the figures' masses against the fixed push and the runaway brake.</summary>
public sealed class GameSceneLaunchTests
{
    private const string StartPlatform = "Level0/Geometry/StartPlatform";
    /// <summary>
    /// Metres per second on a single axis, compared with FastestAxis and not with the length of the
    /// velocity.
    /// </summary>
    private const float RunawaySpeed = 9f;

    [Fact]
    public void A_full_bar_straight_ahead_leaves_the_start_platform_and_stays_below_the_runaway_speed()
    {
        Launch launch = LaunchStraightAhead(1f);

        Assert.True(launch.FastestAxis < RunawaySpeed, $"the main body reached {launch.FastestAxis} m/s on one axis right after the launch");
        Assert.True(launch.FastestAxis > 1f, $"the push hardly moved the main body ({launch.FastestAxis} m/s)");
        Assert.False(launch.Braked, "the runaway brake caught a straight launch");
        // Either sign of leaving will do: past the front edge, or below the top after dropping off
        // any side.
        Assert.True(launch.End.Z > launch.PlatformFront || launch.End.Y < launch.PlatformTop,
            $"the figure stayed on the start platform: main body at {launch.End}, platform front z {launch.PlatformFront}, top y {launch.PlatformTop}");
    }

    [Fact]
    public void A_fifth_of_the_bar_and_a_full_bar_end_clearly_apart()
    {
        Vector3 weak = LaunchStraightAhead(0.2f).End;
        Vector3 full = LaunchStraightAhead(1f).End;

        Assert.True(Vector3.Distance(weak, full) > 3f, $"20 % ended at {weak}, 100 % at {full}");
        // The distance above has no direction, so this check makes the full bar the one that went
        // farther along +z.
        Assert.True(full.Z > weak.Z, $"the full bar ended nearer ({full}) than a fifth of it ({weak})");
    }

    /// <summary>A fresh first round: aim straight ahead, launch at <paramref name="power"/>, play it to its end.</summary>
    private static Launch LaunchStraightAhead(float power)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        GameObject platform = SceneManager.Find(StartPlatform) ?? throw new InvalidOperationException($"Level0 has no {StartPlatform}");
        CubePrimitive cube = platform.GetComponent<CubePrimitive>()!;

        // The cube is centred on its object.
        float front = platform.Transform.Position.Z + (cube.Length / 2f);
        float top = platform.Transform.Position.Y + (cube.Height / 2f);

        bool braked = false;
        // Subscribed before the launch and read after the round has ended, so a brake at any point
        // of the fall is noticed.
        GameModel.OnCrazyRagdoll += () => braked = true;
        LaunchAt(host, power);

        // The push acts in the next physics step; the runaway check watches body 0 every tenth of a second.
        Rigidbody watched = Controller.Ragdoll!.RigidBodies[0];
        Rigidbody main = MainBody;
        // Keeps the highest value over 15 steps and both bodies, since the peak may fall in any of
        // the steps and the watched body need not be the main one.
        float fastest = 0f;
        for (int i = 0; i < 15; i++)
        {
            host.Step();
            fastest = MathF.Max(fastest, MathF.Max(LargestAxis(watched.Velocity), LargestAxis(main.Velocity)));
        }

        RunToGameOver(host);
        return new Launch(main.Transform.Position, fastest, braked, front, top);
    }

    /// <summary>
    /// The sign is dropped: (3, -7, 2) gives 7, where the vector's length would be about 7.9.
    /// </summary>
    private static float LargestAxis(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// End is the main body's position on the game-over screen, while FastestAxis covers only the
    /// first steps after the launch.
    /// </summary>
    private readonly record struct Launch(Vector3 End, float FastestAxis, bool Braked, float PlatformFront, float PlatformTop);
}
