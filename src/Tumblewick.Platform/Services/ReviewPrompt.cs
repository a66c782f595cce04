using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Services;

/// <summary>
/// The bookkeeping of the store-review prompt, kept in its own small file in the data folder (not in the game's
/// store), the way the phone plugin keeps its own: how many times the game was launched, when it was first
/// launched, when the prompt last showed, and whether the player chose to review. One instance stands for one
/// run of the process; it counts its launch once. Hours are wall-clock hours from <see cref="TimeProvider"/>.
/// </summary>
public sealed partial class ReviewPrompt
{
    public const string FileName = "review-prompt.json";

    /// <summary>The file holds four small values; anything near this size is not ours.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly TimeProvider _clock;
    private State _state = new();
    private bool _loaded;
    private bool _launchCounted;
    private bool _shownThisLaunch;

    public ReviewPrompt(string filePath, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(clock);
        FilePath = filePath;
        _clock = clock;
    }

    public string FilePath { get; }

    /// <summary>Launches counted so far, this one included once it is counted.</summary>
    public int Launches
    {
        get
        {
            Load();
            return _state.Launches;
        }
    }

    /// <summary>Counts this run as one launch; later calls on the same instance do nothing.</summary>
    public void CountLaunch()
    {
        Load();
        if (_launchCounted)
        {
            return;
        }

        _launchCounted = true;
        _state.Launches = _state.Launches == int.MaxValue ? int.MaxValue : _state.Launches + 1;
        _state.FirstLaunchUtc ??= _clock.GetUtcNow();
        Write();
    }

    /// <summary>
    /// Counts the launch if not yet counted and decides whether the prompt shows now: never after the player chose
    /// to review, at most once a run, only from the <paramref name="launchesUntilPrompt"/>-th launch on, once
    /// <paramref name="hoursUntilFirstPrompt"/> hours have passed since the first launch, and
    /// <paramref name="hoursBetweenPrompts"/> hours after it last showed. A true answer records the showing.
    /// </summary>
    public bool TryShow(int launchesUntilPrompt, int hoursUntilFirstPrompt, int hoursBetweenPrompts)
    {
        CountLaunch();
        if (_state.Reviewed || _shownThisLaunch || _state.Launches < launchesUntilPrompt)
        {
            return false;
        }

        DateTimeOffset now = _clock.GetUtcNow();
        DateTimeOffset first = _state.FirstLaunchUtc ?? now;
        if (now - first < TimeSpan.FromHours(hoursUntilFirstPrompt))
        {
            return false;
        }

        if (_state.LastPromptUtc is DateTimeOffset last && now - last < TimeSpan.FromHours(hoursBetweenPrompts))
        {
            return false;
        }

        _shownThisLaunch = true;
        _state.LastPromptUtc = now;
        Write();
        return true;
    }

    /// <summary>The player chose to review: the prompt never shows again.</summary>
    public void MarkReviewed()
    {
        Load();
        _state.Reviewed = true;
        Write();
    }

    private void Load()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        try
        {
            if (NoFollowFile.ReadAllBytes(FilePath, MaxBytes) is byte[] bytes)
            {
                _state = JsonSerializer.Deserialize(bytes, StateJson.Default.State) ?? new State();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Only the prompt's timing depends on this file; start counting again rather than stop the game.
            Log.Warn($"review prompt file {FilePath} cannot be read ({e.Message}); counting launches from zero");
            _state = new State();
        }
    }

    private void Write()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(_state, StateJson.Default.State));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"review prompt file {FilePath} cannot be written ({e.Message}); launch {_state.Launches.ToString(CultureInfo.InvariantCulture)} is not remembered");
        }
    }

    // Generated at build time: a launch reads and writes this file before the window opens, and reflection-based
    // serialization would compile its whole machinery first.
    [JsonSerializable(typeof(State))]
    private sealed partial class StateJson : JsonSerializerContext;

    private sealed class State
    {
        public int Launches { get; set; }

        public DateTimeOffset? FirstLaunchUtc { get; set; }

        public DateTimeOffset? LastPromptUtc { get; set; }

        public bool Reviewed { get; set; }
    }
}
