using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick;

/// <summary>
/// Taps keys at given frames ("60:Space,130:Enter"), for screenshots of later phases made from the command line.
/// Lives across scene loads.
/// </summary>
public sealed class ScriptedKeys : Behaviour
{
    private readonly List<(int Frame, Key Key)> _taps = [];
    private int _next;

    /// <summary>Parses the script; the error names the entry that is wrong.</summary>
    public static bool TryParse(string script, List<(int Frame, Key Key)> into, out string? error)
    {
        error = null;
        foreach (string entry in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = entry.Split(':');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0)
            {
                error = $"--keys entry \"{entry}\" is not FRAME:KEY (for example 60:Space)";
                return false;
            }

            if (!TryParseKey(parts[1], out Key key))
            {
                error = $"--keys entry \"{entry}\": \"{parts[1]}\" is not a key; the keys are {string.Join(", ", KeyNames())}";
                return false;
            }

            into.Add((frame, key));
        }

        into.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return true;
    }

    /// <summary>A key by its name only: numbers would name codes outside the key table.</summary>
    private static bool TryParseKey(string text, out Key key)
    {
        key = Key.None;
        string name = text.Trim();
        return name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] is not ('-' or '+')
            && Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None;
    }

    private static IEnumerable<string> KeyNames() => Enum.GetNames<Key>().Where(static n => n != nameof(Key.None));

    public static void Run(IReadOnlyList<(int Frame, Key Key)> taps)
    {
        var host = new GameObject("ScriptedKeys");
        DontDestroyOnLoad(host);
        host.AddComponent<ScriptedKeys>()._taps.AddRange(taps);
    }

    protected override void Update()
    {
        while (_next < _taps.Count && _taps[_next].Frame <= Time.FrameCount)
        {
            InputState.TapKey(_taps[_next].Key);
            _next++;
        }
    }
}
