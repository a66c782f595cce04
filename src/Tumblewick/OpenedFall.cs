using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;
using Tumblewick.State;

namespace Tumblewick;

/// <summary>
/// A fall opened from the command line: checked headless first, with its progress shown, then played in the window
/// on a scratch store set up as its round found it, so the player's saved game is neither read for it nor written.
/// Disposing it puts the player's store back and deletes the scratch folder.
/// </summary>
public sealed class OpenedFall : IDisposable
{
    private readonly KeyValueStore _player;
    private readonly KeyValueStore _scratchStore;
    private readonly string _scratch;

    private OpenedFall(FallPlayback playback, KeyValueStore player, KeyValueStore scratchStore, string scratch)
    {
        Playback = playback;
        _player = player;
        _scratchStore = scratchStore;
        _scratch = scratch;
    }

    public FallPlayback Playback { get; }

    /// <summary>Reads and checks the fall at <paramref name="path"/>, saying how far; null (and why, printed) when it cannot be played.</summary>
    public static OpenedFall? Prepare(string path)
    {
        Fall fall;
        try
        {
            fall = FallVerify.Read(path);
        }
        catch (Exception e) when (e is FallFileException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tumblewick: {path}: refused: {e.Message}");
            return null;
        }

        int shown = -1;
        FallVerdict verdict = FallVerify.Check(fall, progress: share =>
        {
            int percent = (int)(share * 100);
            if (percent / 10 != shown / 10)
            {
                shown = percent;
                Console.WriteLine($"checking {path}: {percent}%");
            }
        });
        Console.WriteLine($"{path}: {verdict.Message}");
        if (verdict.Step < 0 && !verdict.Verified)
        {
            return null;
        }

        string scratch = Directory.CreateTempSubdirectory("tumblewick-open-").FullName;
        KeyValueStore player = GameStore.Current;
        KeyValueStore scratchStore = KeyValueStore.Open(scratch);
        GameStore.Current = scratchStore;
        FallSimulation.PrepareStore(fall);

        FallSimulation.KeepRecordedTime();
        Rng.Restore(fall.Random);
        return new OpenedFall(new FallPlayback(fall, verdict, Path.GetFileName(path)), player, scratchStore, scratch);
    }

    public void Dispose()
    {
        GameStore.Current = _player;
        _scratchStore.Dispose();
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (IOException)
        {
            // A leftover scratch folder in the temporary folder harms nothing.
        }
    }
}
