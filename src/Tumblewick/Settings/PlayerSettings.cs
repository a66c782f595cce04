using System.Text.Json;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Settings;

/// <summary>
/// The player's own choices, kept in settings.json in the data folder (not in the saved game's prefs). Anything
/// missing or invalid reads as its default; a broken file is reported once and left as it is until the player
/// changes a setting, so a hand edit gone wrong is not wiped by merely starting the game.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    private const string SlowMotionMember = "slowMotion";

    private static PlayerSettings? s_current;

    private readonly string _path;

    private PlayerSettings(string path) => _path = path;

    /// <summary>The settings of the data folder in use, read once per process when first needed.</summary>
    public static PlayerSettings Current => s_current ??= Load(Application.PersistentDataPath);

    /// <summary>Big hits slow the game down for a moment.</summary>
    public bool SlowMotion { get; private set; } = true;

    /// <summary>Reads <see cref="FileName"/> in <paramref name="folder"/>; defaults for what is missing, invalid or unreadable.</summary>
    public static PlayerSettings Load(string folder)
    {
        var settings = new PlayerSettings(Path.Combine(folder, FileName));
        if (!File.Exists(settings._path))
        {
            return settings;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(settings._path));
            settings.Read(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn($"{settings._path} cannot be read, using the default settings (the file is kept until a setting changes): {e.Message}");
        }

        return settings;
    }

    /// <summary>Turns slow motion on or off and writes the file.</summary>
    public void SetSlowMotion(bool on)
    {
        SlowMotion = on;
        Save();
    }

    internal static void ResetForTests() => s_current = null;

    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Warn($"{_path}: the file must hold one JSON object, not {Kind(root)}; using the default settings");
            return;
        }

        if (root.TryGetProperty(SlowMotionMember, out JsonElement slow))
        {
            if (slow.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                SlowMotion = slow.GetBoolean();
            }
            else
            {
                Log.Warn($"{_path}: {SlowMotionMember} must be true or false, not {Kind(slow)}; using {SlowMotion.ToString().ToLowerInvariant()}");
            }
        }
    }

    private void Save()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteBoolean(SlowMotionMember, SlowMotion);
            writer.WriteEndObject();
        }

        try
        {
            AtomicFile.WriteAllBytes(_path, buffer.ToArray());
        }
        catch (IOException e)
        {
            Log.Error($"the settings were not saved and last only until the game closes: {e.Message}");
        }
    }

    private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();
}
