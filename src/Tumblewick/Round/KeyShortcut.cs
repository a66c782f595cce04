using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Round;

/// <summary>
/// Presses its object's button when one of its keys goes down, exactly as a click would: never while the
/// button is hidden or not interactable, never while a dialog covers the game or one of the blocking screens
/// (the consent screens) is shown. One key press presses one control, even if the press shows another.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    private static int s_pressedFrame = -1;
    private static Key s_pressedKey;

    [SceneField]
    private Key[] _keys = [];

    [SceneField]
    private GameObject?[] _blockers = [];

    private Button? _button;

    protected override void Start() => _button = GetComponent<Button>();

    /// <summary>Forgets the last press, as at process start (frame numbers start again after an engine reset).</summary>
    internal static void ResetProcessState()
    {
        s_pressedFrame = -1;
        s_pressedKey = Key.None;
    }

    protected override void Update()
    {
        if (_button is null || !_button.CanClick || IsBlocked())
        {
            return;
        }

        foreach (Key key in _keys)
        {
            if (Keyboard.GetKeyDown(key) && !(s_pressedFrame == Time.FrameCount && s_pressedKey == key))
            {
                s_pressedFrame = Time.FrameCount;
                s_pressedKey = key;
                _button.Click();
                return;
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
}
