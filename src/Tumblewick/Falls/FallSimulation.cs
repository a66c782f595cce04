using System.Globalization;
using Tumblewick.Feedback;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Round;
using Tumblewick.Settings;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Falls;

/// <summary>
/// Plays a fall's round again without a window, as fast as it runs, and compares it with the file step by step.
/// Runs in a fresh context whose data folder is a scratch one (the store is set up as the round found it: consent
/// given, the level and figure chosen and owned, the pickups collected before), so nothing of the player's changes.
/// Hit slow motion stays off: the recorded frame lengths already hold the time scale the round ran at.
/// </summary>
public static class FallSimulation
{
    public const string Scene = "Game";
    public const string DoneButton = "Canvas/SelectDirection/Done";
    public const string LaunchButton = "Canvas/SelectForce/Launch";

    /// <summary>The key of the round's main button.</summary>
    public const Key PressKey = Key.Space;

    private const int PickupSlots = 32;

    /// <summary>
    /// Re-simulates <paramref name="fall"/>; <paramref name="progress"/> hears the share of frames run now and then,
    /// <paramref name="afterFirstFrame"/> may change the scene once the round is built (tests move a piece).
    /// </summary>
    public static FallVerdict Run(Fall fall, Action<double>? progress = null, Action? afterFirstFrame = null)
    {
        if (fall.Level >= GameController.LevelCount)
        {
            return FallVerdict.Refused(string.Create(CultureInfo.InvariantCulture,
                $"level {fall.Level} does not exist (the levels are 0 to {GameController.LevelCount - 1})"));
        }

        StoreRegistry.Init();
        IReadOnlyList<RagdollInfo> figures = StoreRegistry.RagdollsInfo!;
        if (fall.Figure >= figures.Count)
        {
            return FallVerdict.Refused(string.Create(CultureInfo.InvariantCulture,
                $"figure {fall.Figure} does not exist (the figures are 0 to {figures.Count - 1})"));
        }

        if (fall.GameVersion != FallRecorder.GameVersion)
        {
            return FallVerdict.Refused($"made with version {fall.GameVersion}, this is version {FallRecorder.GameVersion}");
        }

        PrepareStore(fall);
        KeepRecordedTime();
        Application.IsHeadless = true;
        Rng.Restore(fall.Random);
        SceneManager.LoadSceneNow(Scene);
        Engine.SetClock(fall.StartGameTime, fall.StartStepDebt);
        if (SceneManager.FindObjectOfType<FallSaver>() is { } saver)
        {
            // A re-run is no round of the player's: it is never a best fall.
            saver.KeepsBest = false;
        }

        FallRecorder? recorder = SceneManager.FindObjectOfType<FallRecorder>();
        if (recorder is null)
        {
            return FallVerdict.Refused($"the scene \"{Scene}\" has no fall recorder");
        }

        float[] frames = fall.Frames;
        for (int i = 0; i < frames.Length; i++)
        {
            if (fall.Direction.Frame == i && !Deliver(fall.Direction.Kind, DoneButton))
            {
                return Parted(recorder.StepCount, $"the arrow could not be stopped in frame {i}");
            }

            if (fall.Launch.Frame == i)
            {
                Rng.Restore(fall.LaunchRandom);
                if (!Deliver(fall.Launch.Kind, LaunchButton))
                {
                    return Parted(recorder.StepCount, $"the figure could not be launched in frame {i}");
                }
            }

            Engine.Tick(frames[i]);
            if (Application.FatalError is { } fatal)
            {
                return Parted(recorder.StepCount, "the game stopped: " + fatal);
            }

            if (i == 0)
            {
                afterFirstFrame?.Invoke();
            }

            if (progress is not null && (i & 1023) == 0)
            {
                progress((double)i / frames.Length);
            }
        }

        progress?.Invoke(1);
        return Compare(fall, recorder);
    }

    /// <summary>The earliest step where the re-run and the file part: a body, the launch, or the end.</summary>
    private static FallVerdict Compare(Fall fall, FallRecorder recorder)
    {
        ReadOnlySpan<ushort> checks = recorder.Checks;
        int common = Math.Min(checks.Length, fall.Checks.Length);
        int differs = 0;
        while (differs < common && checks[differs] == fall.Checks[differs])
        {
            differs++;
        }

        if (recorder.Launched is { } launch && recorder.LaunchStep <= differs && !SameLaunch(launch, fall))
        {
            return Parted(recorder.LaunchStep, string.Create(CultureInfo.InvariantCulture,
                $"the launch differs: aim {launch.ArrowRotation} and power {launch.Force:R} where the file has {fall.Aim} and {fall.Power:R}"));
        }

        if (differs < common)
        {
            return Parted(differs, "the bodies differ", fall, recorder);
        }

        Fall? again = recorder.Fall;
        if (again is null)
        {
            return Parted(common, "the round had not ended when the file's frames ran out", fall, recorder);
        }

        if (checks.Length != fall.Checks.Length)
        {
            return Parted(common, string.Create(CultureInfo.InvariantCulture,
                $"the round ended after {checks.Length} steps, the file's after {fall.Checks.Length}"), fall, recorder);
        }

        if (again.Score != fall.Score || again.FinalHash != fall.FinalHash)
        {
            return Parted(common, string.Create(CultureInfo.InvariantCulture,
                $"the end differs: score {again.Score}, the file's {fall.Score}{(again.FinalHash != fall.FinalHash ? ", and the final poses" : "")}"), fall, recorder);
        }

        string level = again.LevelHash == fall.LevelHash ? "" : " (the level's pieces have changed since, but not where the figure went)";
        return new FallVerdict(true, string.Create(CultureInfo.InvariantCulture, $"verified, score {fall.Score}{level}"), -1, fall.Score);
    }

    private static bool SameLaunch(RoundLaunch launch, Fall fall) =>
        SameBits(launch.ArrowRotation.X, fall.Aim.X) && SameBits(launch.ArrowRotation.Y, fall.Aim.Y)
        && SameBits(launch.ArrowRotation.Z, fall.Aim.Z) && SameBits(launch.ArrowRotation.W, fall.Aim.W)
        && SameBits(launch.Force, fall.Power);

    private static FallVerdict Parted(int step, string what) =>
        new(false, string.Create(CultureInfo.InvariantCulture,
            $"parted at step {step} ({step * Time.FixedDeltaTime:0.00} s): {what}"), step, 0);

    private static FallVerdict Parted(int step, string what, Fall fall, FallRecorder recorder) =>
        Parted(step, recorder.LevelHash != fall.LevelHash
            ? what + "; the level's pieces are not the ones it was recorded on"
            : what);

    private static bool SameBits(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    /// <summary>
    /// Slow motion off for this run: the recorded frame lengths already hold the time scale the round ran at, and
    /// scaling them again would change every step. The settings file is not written.
    /// </summary>
    public static void KeepRecordedTime()
    {
        PlayerSettings.Current.Override(static v => v with { SlowMotion = false });
        SlowMotion.SwitchedOn = false;
    }

    /// <summary>Presses the round's main button of <paramref name="button"/> as the recording did; false when it is not on screen.</summary>
    public static bool Deliver(FallPressKind kind, string button)
    {
        if (kind == FallPressKind.Key)
        {
            InputState.TapKey(PressKey);
            return true;
        }

        GameObject? target = SceneManager.Find(button);
        if (target is null)
        {
            return false;
        }

        InputState.Click(target);
        return true;
    }

    /// <summary>The (scratch) store as the recording's round found it: consent given, the level and figure, the pickups gone.</summary>
    public static void PrepareStore(Fall fall)
    {
        StoreRegistry.Init();
        RagdollInfo figure = StoreRegistry.RagdollsInfo![fall.Figure];
        var store = GameStore.Current;
        store.SetInt(StoredKeys.AgreedStartPolicy.Key, 1);
        store.SetInt(StoredKeys.AgreedPolicy.Key, 1);
        store.SetInt(StoredKeys.FirstRun.Key, 0);
        store.SetInt(StoredKeys.LevelNumber.Key, fall.Level);
        store.SetInt(StoredKeys.RagdollNumber.Key, fall.Figure);
        store.SetInt(StoredKeys.OwnedRagdoll.Key, 1);
        store.SetInt(figure.StoreName, 1);
        for (int i = 0; i < PickupSlots; i++)
        {
            if ((fall.CollectedCoins & (1u << i)) != 0)
            {
                store.SetInt(StoredKeys.CoinKey(fall.Level, i), 1);
            }

            if ((fall.CollectedStars & (1u << i)) != 0)
            {
                store.SetInt(StoredKeys.StarKey(fall.Level, i), 1);
            }
        }
    }
}
