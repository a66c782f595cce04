using System.Globalization;
using Tumblewick.Aim;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;
using Tumblewick.Platform.UI;
using Tumblewick.Round;

namespace Tumblewick.Falls;

/// <summary>
/// "Save fall" on the game-over and replay screens writes the round's fall into <c>falls/</c> in the data
/// folder and says where; and every round that beats the level's best fall replaces it there. Files are written
/// whole (a crash leaves the old one) and never through a link. Saving touches nothing else of the saved game.
/// </summary>
public sealed class FallSaver : Behaviour
{
    [SceneField]
    private FallRecorder? _recorder;

    [SceneField]
    private Text? _statusText;

    private Action<Fall>? _onRecorded;

    /// <summary>The file the last save wrote, or null.</summary>
    public string? LastSavedPath { get; private set; }

    protected override void Awake()
    {
        if (KeepsBest && !S.BestsLoading)
        {
            // Once a run: the best falls' launches show on the aim; read off the frame loop.
            S.BestsLoading = true;
            string dataFolder = Application.PersistentDataPath;
            Keeping = Task.Run(() => LoadBests(dataFolder));
        }
    }

    protected override void OnEnable()
    {
        _onRecorded ??= KeepIfBest;
        if (_recorder is not null)
        {
            _recorder.Recorded += _onRecorded;
        }
    }

    protected override void OnDisable()
    {
        if (_recorder is not null)
        {
            _recorder.Recorded -= _onRecorded;
        }
    }

    public void OnButtonSaveFall()
    {
        if (_recorder?.Fall is not { } fall)
        {
            Show("There is no finished round to save yet.");
            return;
        }

        string name = string.Create(CultureInfo.InvariantCulture,
            $"fall-level{fall.Level + 1}-{fall.Score}-{DateTime.UtcNow:yyyyMMdd-HHmmss}{FallFiles.Extension}");
        try
        {
            string path = Path.Combine(FallFiles.Folder(Application.PersistentDataPath), name);
            AtomicFile.WriteAllBytes(path, FallFormat.Write(fall));
            LastSavedPath = path;
            Show("Fall saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the fall could not be saved: " + e.Message);
            Show("The fall could not be saved: " + e.Message);
        }
    }

    /// <summary>Whether the level's best fall is kept at the end of each round.</summary>
    public bool KeepsBest { get; set; } = true;

    /// <summary>The keeping of the last round's fall, which runs off the frame loop.</summary>
    public Task? Keeping { get; private set; }

    private void KeepIfBest(Fall fall)
    {
        if (KeepsBest)
        {
            LaunchGhosts.RecordBest(fall.Level, new RoundLaunch(fall.Aim, fall.Power), fall.Score);
            BestFalls.Offer(fall);
            string dataFolder = Application.PersistentDataPath;
            Task before = Keeping ?? Task.CompletedTask;
            Keeping = before.ContinueWith(_ => KeepIfBest(fall, dataFolder), TaskScheduler.Default);
        }
    }

    private static void KeepIfBest(Fall fall, string dataFolder)
    {
        try
        {
            string folder = FallFiles.Folder(dataFolder);
            string path = Path.Combine(folder, FallFiles.BestName(fall.Level));
            if (FallFiles.BestScore(path) is int best && best >= fall.Score)
            {
                return;
            }

            AtomicFile.WriteAllBytes(path, FallFormat.Write(fall));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"a new best fall of level {fall.Level + 1}, score {fall.Score}: {path}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the level's best fall could not be kept: " + e.Message);
        }
    }

    private static void LoadBests(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, FallFiles.FolderName);
        for (int level = 0; level < GameController.LevelCount; level++)
        {
            if (FallFiles.ReadBest(Path.Combine(folder, FallFiles.BestName(level))) is { } best && best.Level == level)
            {
                LaunchGhosts.RecordBest(level, new RoundLaunch(best.Aim, best.Power), best.Score);
                BestFalls.Offer(best);
            }
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool BestsLoading;
    }

    private void Show(string text)
    {
        if (_statusText is not null)
        {
            _statusText.Value = text;
        }
    }
}
