using Tumblewick.Aim;
using Tumblewick.Cameras;
using Tumblewick.Feedback;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.Storage;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using Tumblewick.Results;
using Tumblewick.Round;
using Tumblewick.Services;
using Tumblewick.Settings;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Tests;

/// <summary>
/// The one place that resets the process-wide state of the engine and the game for a test: a fresh engine, a
/// seeded random source, a temporary data folder, a fresh store installed as the game's store, every static of
/// the game back to its state at process start, the service call log emptied, the log captured and links
/// recorded instead of opened. Start each test of a <c>[Collection(EngineCollection.Name)]</c> class with
/// <c>using var game = new GameFixture();</c>. New process-wide state goes into <see cref="ResetProcessState"/>.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly IDisposable _sink;
    private readonly string _previousDataPath;
    private bool _disposed;

    public GameFixture(int seed = 1234)
    {
        _previousDataPath = Application.PersistentDataPath;
        Log.EchoToConsole = false;
        ResetProcessState();
        Rng.Seed(seed);
        DataPath = Directory.CreateTempSubdirectory("tumblewick-game-").FullName;
        Application.PersistentDataPath = DataPath;
        Application.UrlOpener = uri => OpenedUrls.Add(uri.AbsoluteUri);
        // Background work (the clip's encoder) logs too, so lines are added under a lock.
        _sink = Log.AddSink((level, line) =>
        {
            lock (Lines)
            {
                Lines.Add((level, line));
            }
        });
        Store = KeyValueStore.Open(DataPath);
        GameStore.Current = Store;
        Host = new HeadlessHost(1f / 60f);
    }

    public HeadlessHost Host { get; }

    /// <summary>The temporary data folder, also <see cref="Application.PersistentDataPath"/>; deleted on dispose.</summary>
    public string DataPath { get; }

    /// <summary>The game's store for this test (prefs.db in <see cref="DataPath"/>).</summary>
    public KeyValueStore Store { get; private set; }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public List<string> OpenedUrls { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text);

    public IEnumerable<string> Warnings => Lines.Where(static l => l.Level == LogLevel.Warning).Select(static l => l.Text);

    /// <summary>
    /// Puts every process-wide static of the engine and the game back to its state at process start. Keep this
    /// the only such list: whoever adds process-wide state adds its reset here.
    /// </summary>
    public static void ResetProcessState()
    {
        ModalLayer.CloseAll();
        Engine.Reset();
        PadBindings.Clear();
        Resources.Root = Resources.DefaultRoot;
        Application.IsEditor = false;
        GameModel.ResetForTests();
        StoreRegistry.ResetForTests();
        GameController.ResetProcessState();
        RoundEvents.ResetForTests();
        LaunchGhosts.ResetForTests();
        PlayerSettings.ResetForTests();
        AudioMixer.Reset();
        Display.Reset();
        FrameRateCounter.Visible = false;
        Renderer.ShadowsEnabled = true;
        Renderer.ShadowMapSize = 2048;
        LevelBests.ResetForTests();
        HitFeedback.ShakeEnabled = true;
        KeyShortcut.ResetProcessState();
        FollowCamera.Automatic = true;
        AnalyticsIntegration.ResetForTests();
        ScreenShotMaker.ResetForTests();
        NativeDialogs.Reset();
        StandIns.Reset();
        PrivacyPolicy.ResetForTests();
        ConsentState.ResetForTests();
        PolicyLinks.Reload();
        InterstitialIntegration.ResetForTests();
        VelmoraWrapper.ResetForTests();
        ServiceCallLog.Clear();
    }

    /// <summary>Closes the store and opens it again from its file, as the next run of the program would.</summary>
    public KeyValueStore ReopenStore()
    {
        Store.Dispose();
        Store = KeyValueStore.Open(DataPath);
        GameStore.Current = Store;
        return Store;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Objects still in the scenes get their OnDisable/OnDestroy while the store is still open.
        ResetProcessState();
        GameStore.Current = null;
        Store.Dispose();
        _sink.Dispose();
        Log.EchoToConsole = true;
        Application.PersistentDataPath = _previousDataPath;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless; the test's own outcome matters more.
        }
    }
}
