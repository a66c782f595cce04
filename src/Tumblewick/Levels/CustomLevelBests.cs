using System.Text.Json;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Levels;

/// <summary>
/// The player's best score on each custom level, by the level's key, in custom-bests.json in the data folder
/// (never the saved game's prefs), rewritten whole and atomically when a best is beaten. A damaged file is named
/// in the log and every custom level starts a fresh best.
/// </summary>
public sealed class CustomLevelBests
{
    public const string FileName = "custom-bests.json";

    private const int MaxBytes = 1 << 20;

    private readonly string _path;
    private readonly SortedDictionary<string, int> _bests = new(StringComparer.Ordinal);

    private CustomLevelBests(string path) => _path = path;

    /// <summary>The bests of the data folder in use, read once when first needed.</summary>
    public static CustomLevelBests Current => S.Current ??= Load(Application.PersistentDataPath);

    public static CustomLevelBests Load(string folder)
    {
        var bests = new CustomLevelBests(Path.Combine(folder, FileName));
        try
        {
            if (NoFollowFile.ReadAllBytes(bests._path, MaxBytes) is not byte[] bytes)
            {
                return bests;
            }

            using var doc = JsonDocument.Parse(bytes);
            foreach (JsonProperty entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int score) && score >= 0)
                {
                    bests._bests[entry.Name] = score;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            bests._bests.Clear();
            Log.Error($"{bests._path} cannot be read ({e.Message}); every custom level starts a fresh best");
        }

        return bests;
    }

    public int? Best(string key) => _bests.TryGetValue(key, out int best) ? best : null;

    /// <summary>Keeps <paramref name="score"/> when it beats the level's best (or is its first above 0); true when it did.</summary>
    public bool Record(string key, int score)
    {
        if (score <= 0 || (_bests.TryGetValue(key, out int best) && score <= best))
        {
            return false;
        }

        _bests[key] = score;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach ((string level, int kept) in _bests)
            {
                writer.WriteNumber(level, kept);
            }

            writer.WriteEndObject();
        }

        try
        {
            AtomicFile.WriteAllBytes(_path, buffer.ToArray());
        }
        catch (IOException e)
        {
            Log.Error($"the new best was not saved and lasts only until the game closes: {e.Message}");
        }

        return true;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public CustomLevelBests? Current;
    }
}
