/*
 * Replays a text script of input taps by frame number. TryParse splits the script into a key list
 * and a pad list, both sorted by frame, and Run copies them into a component on a new object that
 * survives scene loads. From then on Update walks each list with its own cursor and sends the taps
 * that are due to InputState.
 */
using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick;

/// <summary>
/// Taps keys and gamepad buttons at given frames ("60:Space,130:Enter,200:PadA"), for screenshots of later phases
/// made from the command line. Pad buttons go in through <see cref="InputState.Pad"/>, as the real pad's do.
/// Lives across scene loads.
/// </summary>
public sealed class ScriptedKeys : Behaviour
{
    private const string PadPrefix = "Pad";

    private readonly List<(int Frame, Key Key)> _taps = [];
    private readonly List<(int Frame, PadButton Button)> _padTaps = [];
    /// <summary>
    /// Index of the first key tap not yet sent; it only moves forward, so each tap goes out once.
    /// </summary>
    private int _next;
    private int _nextPad;

    /// <summary>Parses the script into key taps and pad taps; the error names the entry that is wrong.</summary>
    public static bool TryParse(string script, List<(int Frame, Key Key)> into, List<(int Frame, PadButton Button)> padInto, out string? error)
    {
        error = null;
        // Empty entries are dropped, so an empty script succeeds and adds nothing. On failure the
        // lists keep whatever was parsed before the bad entry, unsorted.
        foreach (string entry in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = entry.Split(':');
            // NumberStyles.Integer accepts a leading minus, hence the separate check for negative
            // frames.
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0)
            {
                error = $"--keys entry \"{entry}\" is not FRAME:KEY (for example 60:Space)";
                return false;
            }

            if (TryParsePadButton(parts[1], out PadButton button))
            {
                padInto.Add((frame, button));
                continue;
            }

            if (!TryParseKey(parts[1], out Key key))
            {
                error = $"--keys entry \"{entry}\": \"{parts[1]}\" is not a key; the keys are {string.Join(", ", KeyNames())}"
                    + $", and the pad buttons {string.Join(", ", PadButtonNames())}";
                return false;
            }

            into.Add((frame, key));
        }

        // Update stops at the first entry that is not yet due, so "130:Enter,60:Space" left
        // unsorted would hold Space back until frame 130. The sort is not stable: taps on the same
        // frame may change order.
        into.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        padInto.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return true;
    }

    private static bool TryParsePadButton(string text, out PadButton button)
    {
        button = PadButton.None;
        string name = text.Trim();
        // Enum.TryParse also accepts numbers, so a letter must follow the prefix; "Pad1" fails
        // here and is then tried as a key.
        return name.StartsWith(PadPrefix, StringComparison.OrdinalIgnoreCase) && name.Length > PadPrefix.Length
            && char.IsAsciiLetter(name[PadPrefix.Length])
            && Enum.TryParse(name[PadPrefix.Length..], ignoreCase: true, out button) && Enum.IsDefined(button) && button != PadButton.None;
    }

    private static IEnumerable<string> PadButtonNames() =>
        Enum.GetNames<PadButton>().Where(static n => n != nameof(PadButton.None)).Select(static n => PadPrefix + n);

    /// <summary>A key by its name only: numbers would name codes outside the key table.</summary>
    private static bool TryParseKey(string text, out Key key)
    {
        key = Key.None;
        string name = text.Trim();
        return name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] is not ('-' or '+')
            && Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None;
    }

    private static IEnumerable<string> KeyNames() => Enum.GetNames<Key>().Where(static n => n != nameof(Key.None));

    /// <summary>
    /// Takes the taps in the order given without sorting, so both lists must already be ascending
    /// by frame, as TryParse leaves them.
    /// </summary>
    public static void Run(IReadOnlyList<(int Frame, Key Key)> taps, IReadOnlyList<(int Frame, PadButton Button)>? padTaps = null)
    {
        var host = new GameObject("ScriptedKeys");
        DontDestroyOnLoad(host);
        ScriptedKeys script = host.AddComponent<ScriptedKeys>();
        script._taps.AddRange(taps);
        script._padTaps.AddRange(padTaps ?? []);
    }

    protected override void Update()
    {
        // Comparing with <= still sends a tap whose frame has already passed, and the loop sends
        // several due taps in one update.
        while (_next < _taps.Count && _taps[_next].Frame <= Time.FrameCount)
        {
            InputState.TapKey(_taps[_next].Key);
            _next++;
        }

        while (_nextPad < _padTaps.Count && _padTaps[_nextPad].Frame <= Time.FrameCount)
        {
            InputState.Pad.Tap(_padTaps[_nextPad].Button);
            _nextPad++;
        }
    }
}
