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
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0
                || !Enum.TryParse(parts[1], ignoreCase: true, out Key key) || key == Key.None)
            {
                error = $"--keys entry \"{entry}\" is not FRAME:KEY (for example 60:Space)";
                return false;
            }

            into.Add((frame, key));
        }

        into.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return true;
    }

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
