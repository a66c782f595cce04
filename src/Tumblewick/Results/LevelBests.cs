using System.Globalization;
using System.Text.Json;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Results;

/// <summary>
/// The best score on each level, kept for good in bests.json in the data folder (not in the saved game's prefs)
/// and rewritten whole, atomically, when a best is beaten. A damaged file or entry is named in the log and that
/// best starts afresh; a damaged file is kept beside it as bests.json.damaged, so nothing is lost.
/// </summary>
public sealed class LevelBests
{
    public const string FileName = "bests.json";
    public const string DamagedSuffix = ".damaged";

    /// <summary>Eight levels' bests take a hundred bytes; anything near this size is not ours.</summary>
    public const int MaxBytes = 1024 * 1024;

    private readonly string _path;
    private readonly SortedDictionary<int, int> _bests = [];

    private LevelBests(string path) => _path = path;

    /// <summary>The bests of the data folder in use, read once per process when first needed.</summary>
    public static LevelBests Current => S.Current ??= Load(Application.PersistentDataPath);

    /// <summary>Reads <see cref="FileName"/> in <paramref name="folder"/>; no bests when it is missing.</summary>
    public static LevelBests Load(string folder)
    {
        var bests = new LevelBests(Path.Combine(folder, FileName));
        byte[]? bytes;
        try
        {
            bytes = NoFollowFile.ReadAllBytes(bests._path, MaxBytes);
            if (bytes is null)
            {
                return bests;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{bests._path} cannot be read ({e.Message}); every level starts a fresh best");
            return bests;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            bests.Read(doc.RootElement, bytes);
        }
        catch (JsonException e)
        {
            bests._bests.Clear();
            bests.KeepDamaged(bytes, $"is not valid JSON ({e.Message})");
        }

        return bests;
    }

    /// <summary>The best score on <paramref name="level"/>, or null when none was played.</summary>
    public int? Best(int level) => _bests.TryGetValue(level, out int best) ? best : null;

    /// <summary>Keeps <paramref name="score"/> when it beats the level's best (or is its first above 0); true when it did.</summary>
    public bool Record(int level, int score)
    {
        if (score <= 0 || (_bests.TryGetValue(level, out int best) && score <= best))
        {
            return false;
        }

        _bests[level] = score;
        Save();
        return true;
    }

    private void Read(JsonElement root, byte[] bytes)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            KeepDamaged(bytes, $"must hold one JSON object, not {root.ValueKind.ToString().ToLowerInvariant()}");
            return;
        }

        foreach (JsonProperty entry in root.EnumerateObject())
        {
            bool levelOk = int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level);
            if (levelOk && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int score) && score >= 0)
            {
                _bests[level] = score;
            }
            else
            {
                Log.Error($"{_path}: the best of level \"{LogText.Excerpt(entry.Name)}\" is damaged ({LogText.Excerpt(entry.Value.GetRawText())}); that level starts a fresh best");
            }
        }
    }

    private void KeepDamaged(byte[] bytes, string why)
    {
        string kept = _path + DamagedSuffix;
        try
        {
            NoFollowFile.WriteAllBytes(kept, bytes);
            Log.Error($"{_path} {why}; every level starts a fresh best (the damaged file is kept as {kept})");
        }
        catch (IOException e)
        {
            Log.Error($"{_path} {why}; every level starts a fresh best (the damaged file could not be kept: {e.Message})");
        }
    }

    private void Save()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach ((int level, int best) in _bests)
            {
                writer.WriteNumber(level.ToString(CultureInfo.InvariantCulture), best);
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
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public LevelBests? Current;
    }
}
