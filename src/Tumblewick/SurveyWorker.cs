using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Storage;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Survey;

namespace Tumblewick;

/// <summary>
/// Plays a share of the grid one launch after another in this process, through the headless host and the
/// game's own controls, and streams one <see cref="SurveyResult"/> line per launch to standard output. It plays in
/// a temporary data folder of its own, and every launch sees all of its level's pickups.
/// </summary>
public static class SurveyWorker
{


    // The hips lie about this high on the ground; anything above means the figure is off it.
    private const float AirGap = 0.5f;

    private const int PickupSlots = 32;

    private const string StartPlatform = "StartPlatform";

    private const string Arrow = "Arrow";

    /// <summary>Plays launches <paramref name="share"/>, share + count, ... of <paramref name="grid"/>; returns the exit code.</summary>
    public static int Run(SurveyGrid grid, int share, int count)
    {
        // A context of its own, so nothing of the worker's launches outlives them.
        using var context = new EngineContext();
        string data = Directory.CreateTempSubdirectory("tumblewick-survey-").FullName;
        int failed = 0;
        try
        {
            Application.PersistentDataPath = data;
            GameStore.Current = KeyValueStore.Open(data);
            GameBoot.Install();
            var host = new HeadlessHost(Time.FixedDeltaTime);
            host.Load(GameBoot.FirstScene);
            HeadlessRounds.AcceptStartPolicy(host);
            bool brake = false;
            GameModel.EventHandler onBrake = () => brake = true;
            GameModel.OnCrazyRagdoll += onBrake;
            for (int n = share; n < grid.Count; n += count)
            {
                SurveyLaunch launch = grid[n];
                brake = false;
                try
                {
                    SurveyResult result = Play(host, launch, () => brake);
                    Console.WriteLine(result.ToLine());
                }
                catch (InvalidOperationException e)
                {
                    failed++;
                    Console.WriteLine($"{SurveyRun.FailedPrefix}{launch}: {e.Message}");
                }
            }

            GameModel.OnCrazyRagdoll -= onBrake;
        }
        finally
        {
            GameStore.Current?.Dispose();
            GameStore.Current = null;
            Directory.Delete(data, recursive: true);
        }

        return failed == 0 ? 0 : 1;
    }

    /// <summary>Plays one launch from a fresh round of its level and figure.</summary>
    public static SurveyResult Play(HeadlessHost host, SurveyLaunch launch, Func<bool> braked)
    {
        ForgetPickups(launch.Level);
        GameModel.LevelNumber.SetInt(launch.Level);
        GameModel.RagdollNumber.SetInt(launch.Figure);
        HeadlessRounds.CloseDialogs();
        Rng.Seed(launch.Seed);
        GameController controller = Controller();
        controller.OnButtonRestart();
        host.Run(2);
        if (!host.RunUntil(static () => SceneManager.FindObjectOfType<GameController>()?.Phase == "ActionSelectDirection", HeadlessRounds.AimWaitSeconds))
        {
            throw new InvalidOperationException("the round did not show its aim");
        }

        controller = Controller();
        StopArrowAt(host, launch.Yaw);
        HeadlessHost.Click(HeadlessRounds.DirectionDone);
        host.Step();
        StopBarAt(host, controller, launch.Power);

        RoundLaunch? pushed = null;
        void OnLaunched(RoundLaunch l) => pushed = l;
        RoundEvents.Launched += OnLaunched;
        try
        {
            HeadlessHost.Click(HeadlessRounds.LaunchButton);
        }
        finally
        {
            RoundEvents.Launched -= OnLaunched;
        }

        Transform hips = controller.Ragdoll?.Body ?? throw new InvalidOperationException("the round has no figure");
        Vector3 from = hips.Position;
        float start = Time.TimeSinceLevelLoad;
        float air = 0f;
        PhysicsWorld? world = SceneManager.ActiveScene.FindModule<PhysicsWorld>();
        float limit = start + HeadlessRounds.RoundLimitSeconds;
        while (!controller.IsRoundOver && Time.TimeSinceLevelLoad < limit)
        {
            host.Step();
            if (world is not null && !world.Raycast(hips.Position, -Vector3.UnitY, AirGap, out _))
            {
                air += Time.DeltaTime;
            }
        }

        Vector3 to = hips.Position;
        bool onStart = world is not null && world.Raycast(to, -Vector3.UnitY, 2f * AirGap, out RaycastHit below)
            && below.Collider.GameObject.Name == StartPlatform;
        (int coins, int stars) = PickupsTaken(launch.Level);
        SurveyLaunch played = launch with
        {
            Yaw = pushed is { } p ? YawOf(p.ArrowRotation) : launch.Yaw,
            Power = pushed?.Force ?? launch.Power,
        };
        return new SurveyResult(
            played,
            GameModel.Score,
            Time.TimeSinceLevelLoad - start,
            Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)),
            air,
            onStart,
            braked(),
            controller.IsRoundOver,
            coins,
            stars);
    }

    /// <summary>
    /// Lets the arrow sweep as it does for a player and stops it at the frame nearest <paramref name="yaw"/> on its
    /// first pass from the right-hand side to the left, which crosses every aim.
    /// </summary>
    private static void StopArrowAt(HeadlessHost host, float yaw)
    {
        Transform arrow = SceneManager.Find(Arrow)?.Transform ?? throw new InvalidOperationException("the round has no arrow");
        float step = host.FrameTime * 250f / 2f;
        int guard = 0;
        while (Signed(arrow.EulerAngles.Y) < SurveyGrid.SweepHalfWidth - step)
        {
            Advance(host, ref guard);
        }

        while (Signed(arrow.EulerAngles.Y) > yaw + step)
        {
            Advance(host, ref guard);
        }
    }

    /// <summary>Lets the bar fill as it does for a player and stops it once it is nearest <paramref name="power"/>.</summary>
    private static void StopBarAt(HeadlessHost host, GameController controller, float power)
    {
        int guard = 0;
        while (MathF.Abs(controller.ForceAmount - power) > 0.05f)
        {
            Advance(host, ref guard);
        }
    }

    private static void Advance(HeadlessHost host, ref int guard)
    {
        if (++guard > 500)
        {
            throw new InvalidOperationException("the arrow or the bar never reached the wanted value");
        }

        host.Step();
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static float YawOf(Quaternion q) =>
        Signed(MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.Y * q.Y) + (q.X * q.X)))) * 180f / MathF.PI);

    private static GameController Controller() =>
        SceneManager.FindObjectOfType<GameController>() ?? throw new InvalidOperationException("the Game scene has no GameController");

    private static string Key(string prefix, int level, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"{prefix}{level}_{index}");

    private static void ForgetPickups(int level)
    {
        for (int i = 0; i < PickupSlots; i++)
        {
            foreach (string prefix in new[] { GameCoin.GAME_COIN, GameStar.GAME_STAR })
            {
                string key = Key(prefix, level, i);
                if (FlagPrefs.GetBool(key))
                {
                    FlagPrefs.SetBool(key, false);
                }
            }
        }
    }

    private static (int Coins, int Stars) PickupsTaken(int level)
    {
        int coins = 0, stars = 0;
        for (int i = 0; i < PickupSlots; i++)
        {
            coins |= FlagPrefs.GetBool(Key(GameCoin.GAME_COIN, level, i)) ? 1 << i : 0;
            stars |= FlagPrefs.GetBool(Key(GameStar.GAME_STAR, level, i)) ? 1 << i : 0;
        }

        return (coins, stars);
    }
}
