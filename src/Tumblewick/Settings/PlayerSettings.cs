using System.Text.Json;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Settings;

/// <summary>
/// The player's own choices, kept in settings.json in the data folder (not in the saved game's prefs). Anything
/// missing or invalid reads as its default; a broken file is reported once and left as it is until the player
/// changes a setting, so a hand edit gone wrong is not wiped by merely starting the game. A command-line option
/// overrides a setting for one run: <see cref="Values"/> has it, the file keeps the player's own choice.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>A few hundred bytes are written; anything near this size is not ours.</summary>
    public const int MaxBytes = 1024 * 1024;

    private readonly string _path;

    // What the file holds (or will hold at the next change): the values without this run's overrides.
    private SettingsValues _stored = SettingsValues.Defaults;

    private PlayerSettings(string path) => _path = path;

    /// <summary>Raised after any change of <see cref="Values"/>, with the new values.</summary>
    public event Action<SettingsValues>? Changed;

    /// <summary>The settings of the data folder in use, read once per process when first needed.</summary>
    public static PlayerSettings Current => S.Current ??= Load(Application.PersistentDataPath);

    /// <summary>The settings in force: the file's, under this run's command-line overrides.</summary>
    public SettingsValues Values { get; private set; } = SettingsValues.Defaults;

    /// <summary>Big hits slow the game down for a moment.</summary>
    public bool SlowMotion => Values.SlowMotion;

    /// <summary>Reads <see cref="FileName"/> in <paramref name="folder"/>; defaults for what is missing, invalid or unreadable.</summary>
    public static PlayerSettings Load(string folder)
    {
        var settings = new PlayerSettings(Path.Combine(folder, FileName));
        try
        {
            if (NoFollowFile.ReadAllBytes(settings._path, MaxBytes) is not byte[] bytes)
            {
                return settings;
            }

            using var doc = JsonDocument.Parse(bytes);
            settings._stored = settings.Read(doc.RootElement);
            settings.Values = settings._stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn($"{settings._path} cannot be read, using the default settings (the file is kept until a setting changes): {e.Message}");
        }

        return settings;
    }

    /// <summary>The player's change: applies at once and is written to the file (an override it touches gives way).</summary>
    public void Change(Func<SettingsValues, SettingsValues> change)
    {
        _stored = change(_stored);
        Values = change(Values);
        Save();
        Changed?.Invoke(Values);
    }

    /// <summary>Every setting back to its default, written to the file.</summary>
    public void ResetToDefaults() => Change(static _ => SettingsValues.Defaults);

    /// <summary>A command-line option's value for this run only; the file is not written.</summary>
    public void Override(Func<SettingsValues, SettingsValues> change)
    {
        Values = change(Values);
        Changed?.Invoke(Values);
    }

    /// <summary>Turns slow motion on or off and writes the file.</summary>
    public void SetSlowMotion(bool on) => Change(v => v with { SlowMotion = on });

    private SettingsValues Read(JsonElement root)
    {
        SettingsValues values = SettingsValues.Defaults;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Warn($"{_path}: the file must hold one JSON object, not {root.ValueKind.ToString().ToLowerInvariant()}; using the default settings");
            return values;
        }

        foreach (SettingsMember member in SettingsMember.All)
        {
            if (root.TryGetProperty(member.Name, out JsonElement value))
            {
                values = member.Read(value, values, out string? problem);
                if (problem is not null)
                {
                    Log.Warn($"{_path}: {problem}");
                }
            }
        }

        return values;
    }

    private void Save()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (SettingsMember member in SettingsMember.All)
            {
                member.Write(writer, _stored);
            }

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

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public PlayerSettings? Current;
    }
}
