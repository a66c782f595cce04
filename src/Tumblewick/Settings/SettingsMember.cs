/*
 * Converts the player's settings to and from JSON one member at a time, through a table of entries
 * that each hold a JSON name, a getter and a setter. Write puts one name and value into a writer;
 * Read checks one JSON element and returns either a changed copy of the values or the same values
 * with a problem text. Four private kinds of entry cover true or false, a fraction, a bounded
 * whole number and an enum choice. Entries hold no settings themselves, so a caller builds a full
 * set by passing the result of one Read into the next.
 */
using System.Globalization;
using System.Text.Json;
using Tumblewick.Platform.Core;

namespace Tumblewick.Settings;

/// <summary>
/// One member of settings.json: its name, how it is written, and how it is read and checked. Reading gives the
/// values with this member taken from the file, or a problem saying what is wrong with it (the value stays).
/// </summary>
internal abstract class SettingsMember(string name)
{
    /// <summary>Every member of the file, in the order it is written.</summary>
    public static readonly SettingsMember[] All =
    [
        Fraction("masterVolume", static v => v.MasterVolume, static (v, x) => v with { MasterVolume = x }),
        Fraction("musicVolume", static v => v.MusicVolume, static (v, x) => v with { MusicVolume = x }),
        Fraction("effectsVolume", static v => v.EffectsVolume, static (v, x) => v with { EffectsVolume = x }),
        Choice("displayMode", static v => v.DisplayMode, static (v, x) => v with { DisplayMode = x }),
        Number("windowWidth", 800, 7680, static v => v.WindowWidth, static (v, x) => v with { WindowWidth = x }),
        Number("windowHeight", 600, 4320, static v => v.WindowHeight, static (v, x) => v with { WindowHeight = x }),
        Number("monitor", 0, 15, static v => v.Monitor, static (v, x) => v with { Monitor = x }),
        Choice("quality", static v => v.Quality, static (v, x) => v with { Quality = x }),
        Flag("autoSmoothEdges", static v => v.AutoSmoothEdges, static (v, x) => v with { AutoSmoothEdges = x }),
        Choice("shadows", static v => v.Shadows, static (v, x) => v with { Shadows = x }),
        Flag("msaa", static v => v.Msaa, static (v, x) => v with { Msaa = x }),
        Flag("fullArt", static v => v.FullArt, static (v, x) => v with { FullArt = x }),
        Flag("vsync", static v => v.VSync, static (v, x) => v with { VSync = x }),
        Number("frameCap", 0, 1000, static v => v.FrameCap, static (v, x) => v with { FrameCap = x }),
        Flag("slowMotion", static v => v.SlowMotion, static (v, x) => v with { SlowMotion = x }),
        Flag("ghost", static v => v.Ghost, static (v, x) => v with { Ghost = x }),
        Flag("followCamera", static v => v.FollowCamera, static (v, x) => v with { FollowCamera = x }),
        Flag("cameraShake", static v => v.CameraShake, static (v, x) => v with { CameraShake = x }),
        Flag("hitEffects", static v => v.HitEffects, static (v, x) => v with { HitEffects = x }),
        Flag("showFps", static v => v.ShowFps, static (v, x) => v with { ShowFps = x }),
        Choice("clipSize", static v => v.ClipSize, static (v, x) => v with { ClipSize = x }),
        Flag("muteWhenUnfocused", static v => v.MuteWhenUnfocused, static (v, x) => v with { MuteWhenUnfocused = x }),
    ];

    public string Name { get; } = name;

    /// <summary>
    /// Writes a property name together with its value, so the writer must already be inside a JSON
    /// object.
    /// </summary>
    public abstract void Write(Utf8JsonWriter writer, SettingsValues values);

    /// <summary>
    /// The change is in the returned record, not in the one passed in, so a caller that drops the
    /// result loses it. On success problem is null; a refused value is reported through problem and
    /// not by an exception.
    /// </summary>
    public abstract SettingsValues Read(JsonElement value, SettingsValues values, out string? problem);

    private static FlagMember Flag(string name, Func<SettingsValues, bool> get, Func<SettingsValues, bool, SettingsValues> set) =>
        new FlagMember(name, get, set);

    private static FractionMember Fraction(string name, Func<SettingsValues, float> get, Func<SettingsValues, float, SettingsValues> set) =>
        new FractionMember(name, get, set);

    /// <summary>
    /// Both limits are inclusive, and they also appear in the problem text.
    /// </summary>
    private static NumberMember Number(string name, int min, int max, Func<SettingsValues, int> get, Func<SettingsValues, int, SettingsValues> set) =>
        new NumberMember(name, min, max, get, set);

    private static ChoiceMember<T> Choice<T>(string name, Func<SettingsValues, T> get, Func<SettingsValues, T, SettingsValues> set)
        where T : struct, Enum => new ChoiceMember<T>(name, get, set);

    /// <summary>
    /// Names the JSON type in lower case for a problem text, such as "null", "array" or "string".
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    private sealed class FlagMember(string name, Func<SettingsValues, bool> get, Func<SettingsValues, bool, SettingsValues> set) : SettingsMember(name)
    {
        public override void Write(Utf8JsonWriter writer, SettingsValues values) => writer.WriteBoolean(Name, get(values));

        public override SettingsValues Read(JsonElement value, SettingsValues values, out string? problem)
        {
            // GetBoolean throws on any other kind, so the kind decides first. The string "true" is
            // refused too: for vsync the text reads "vsync must be true or false, not string;
            // using true" when the current value is true.
            problem = value.ValueKind is JsonValueKind.True or JsonValueKind.False ? null
                : $"{Name} must be true or false, not {Kind(value)}; using {get(values).ToString().ToLowerInvariant()}";
            return problem is null ? set(values, value.GetBoolean()) : values;
        }
    }

    private sealed class FractionMember(string name, Func<SettingsValues, float> get, Func<SettingsValues, float, SettingsValues> set) : SettingsMember(name)
    {
        /// <summary>
        /// A float widened to double shows its error: 0.7f becomes about 0.69999999. Rounding to
        /// three places writes 0.7 instead.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, SettingsValues values) => writer.WriteNumber(Name, Math.Round(get(values), 3));

        public override SettingsValues Read(JsonElement value, SettingsValues values, out string? problem)
        {
            // TryGetDouble throws on an element that is not a number, so the kind test must stay
            // in front. Both ends count: 0 and 1 are accepted, while 1.01 is refused, not clamped.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double x) && x is >= 0 and <= 1)
            {
                problem = null;
                return set(values, (float)x);
            }

            // The invariant culture keeps the decimal sign a point in every system language, as
            // JSON writes it.
            problem = $"{Name} must be a number from 0 to 1, not {Shown(value)}; using {get(values).ToString(CultureInfo.InvariantCulture)}";
            return values;
        }
    }

    private sealed class NumberMember(string name, int min, int max, Func<SettingsValues, int> get, Func<SettingsValues, int, SettingsValues> set) : SettingsMember(name)
    {
        public override void Write(Utf8JsonWriter writer, SettingsValues values) => writer.WriteNumber(Name, get(values));

        public override SettingsValues Read(JsonElement value, SettingsValues values, out string? problem)
        {
            // TryGetInt32 answers false for 60.5 or for a number too big for an int, so these get
            // the same problem as a value outside the limits. With limits 800 and 7680, 800 passes
            // and 799 is refused.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int x) && x >= min && x <= max)
            {
                problem = null;
                return set(values, x);
            }

            problem = $"{Name} must be a whole number from {min} to {max}, not {Shown(value)}; using {get(values).ToString(CultureInfo.InvariantCulture)}";
            return values;
        }
    }

    private sealed class ChoiceMember<T>(string name, Func<SettingsValues, T> get, Func<SettingsValues, T, SettingsValues> set) : SettingsMember(name)
        where T : struct, Enum
    {
        public override void Write(Utf8JsonWriter writer, SettingsValues values) => writer.WriteString(Name, Text(get(values)));

        public override SettingsValues Read(JsonElement value, SettingsValues values, out string? problem)
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                // The comparison is exact and the expected text is in lower case, so "borderless"
                // is accepted and "Borderless" is not.
                foreach (T choice in Enum.GetValues<T>())
                {
                    if (Text(choice) == value.GetString())
                    {
                        problem = null;
                        return set(values, choice);
                    }
                }
            }

            // The list comes from the enum itself, so a newly added choice is both accepted and
            // named here without further change.
            string names = string.Join(", ", Enum.GetValues<T>().Select(static c => $"\"{Text(c)}\""));
            problem = $"{Name} must be one of {names}, not {Shown(value)}; using \"{Text(get(values))}\"";
            return values;
        }

        /// <summary>
        /// Write and Read share this text, which makes the enum's member names part of the file
        /// format: after a rename, files holding the old name are refused for that member.
        /// </summary>
        private static string Text(T choice) => choice.ToString().ToLowerInvariant();
    }

    /// <summary>
    /// Picks what a problem text quotes: the raw digits of a number, a string in quotes, and for
    /// anything else just its kind. Numbers and strings come from the file and can be long, so they
    /// pass through LogText.Excerpt.
    /// </summary>
    private static string Shown(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => LogText.Excerpt(value.GetRawText()),
        JsonValueKind.String => $"\"{LogText.Excerpt(value.GetString()!)}\"",
        _ => Kind(value),
    };
}
