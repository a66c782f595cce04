using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Round;

/// <summary>
/// Presses its object's button when one of its keys goes down, exactly as a click would: never while the
/// button is hidden or not interactable, never while a dialog covers the game or one of the blocking screens
/// (the consent screens) is shown. One key press presses one control, even if the press shows another.
/// A "(Key)" or "[Key]" hint in the button's label shows the pad button instead, "(X)", while the player uses a
/// gamepad.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    private static readonly (char Open, char Close)[] HintBrackets = [('(', ')'), ('[', ']')];

    [SceneField]
    private Key[] _keys = [];

    [SceneField]
    private GameObject?[] _blockers = [];

    private Button? _button;
    private Text? _label;
    private string _keyHint = string.Empty;
    private string _padHint = string.Empty;
    private InputDevice _shownFor;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _button.ShortcutKeys = _keys;
        }

        FindHint();
    }

    protected override void Update()
    {
        if (_label is not null && InputState.LastDevice != _shownFor)
        {
            _shownFor = InputState.LastDevice;
            _label.Value = _shownFor == InputDevice.Gamepad ? _padHint : _keyHint;
        }

        if (_button is null || !_button.CanClick || IsBlocked())
        {
            return;
        }

        foreach (Key key in _keys)
        {
            if (Keyboard.GetKeyDown(key) && !(S.PressedFrame == Time.FrameCount && S.PressedKey == key))
            {
                S.PressedFrame = Time.FrameCount;
                S.PressedKey = key;
                _button.Click();
                return;
            }
        }
    }

    /// <summary>The label that names one of the keys, "(R)" or "[Space]", and its text with the pad button in the key's place.</summary>
    private void FindHint()
    {
        var texts = new List<Text>();
        GameObject.GetComponentsInChildren(texts, includeInactive: true);
        foreach (Text text in texts)
        {
            foreach (Key key in _keys)
            {
                PadButton pad = PadBindings.ButtonFor(key);
                if (pad == PadButton.None)
                {
                    continue;
                }

                foreach ((char open, char close) in HintBrackets)
                {
                    string hint = $"{open}{key}{close}";
                    if (text.Value.Contains(hint, StringComparison.Ordinal))
                    {
                        _label = text;
                        _keyHint = text.Value;
                        _padHint = text.Value.Replace(hint, $"{open}{pad}{close}", StringComparison.Ordinal);
                        _shownFor = InputDevice.KeyboardMouse;
                        return;
                    }
                }
            }
        }
    }

    private bool IsBlocked()
    {
        foreach (GameObject? blocker in _blockers)
        {
            if (blocker.IsLive() && blocker!.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public int PressedFrame = -1;
        public Key PressedKey;
    }
}
