using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.UI;

/// <summary>
/// A control the pointer can press: <see cref="Button"/> or <see cref="Toggle"/>. A press lands on the topmost
/// element under the pointer; the control it belongs to acts when the pointer is released over it. A click by
/// object path (the headless host) acts at once. A control that is not interactable (itself, or a canvas group
/// above it) ignores both. Its target graphic shows the hover, press and disabled tints.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Selectable : Behaviour, IClickable
{
    private Graphic? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The keys that press this control directly; focus leaves those keys to it while it can be pressed.</summary>
    public IReadOnlyList<Key> ShortcutKeys { get; set; } = [];

    /// <summary>The graphic tinted to show the state; by default the one on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetSet && (_target is null || _target.IsDestroyed))
            {
                _target = GetComponent<Graphic>();
                if (_target is not null)
                {
                    _target.TintedBy = this;
                }
            }

            return _target;
        }
        set
        {
            _target = value;
            _targetSet = true;
            if (value is not null)
            {
                value.TintedBy = this;
            }
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>The pointer is over it (and not held down elsewhere).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on it and is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Shown, enabled, interactable, and no canvas group above forbids it.</summary>
    public bool CanClick => !IsDestroyed && IsActiveAndEnabled && Interactable && CanvasGroup.AllowsInteraction(GameObject);

    internal Graphic? TintTarget => TargetGraphic;

    /// <summary>Acts as if clicked, when <see cref="CanClick"/>; otherwise does nothing.</summary>
    public void Click()
    {
        if (CanClick)
        {
            OnClicked();
        }
    }

    /// <summary>What a click does.</summary>
    protected abstract void OnClicked();

    internal Color CurrentTint(bool groupsAllow)
    {
        if (!Interactable || !groupsAllow)
        {
            return DisabledColor;
        }

        if (IsPressed)
        {
            return PressedColor;
        }

        return IsHovered ? HighlightedColor : NormalColor;
    }

    protected override void Awake() => _ = TargetGraphic;

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }

    /// <summary>Runs one bound call, logging and containing what it throws so the other calls still run.</summary>
    protected void RunCall(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            ReportCall(e);
        }
    }

    protected void RunCall<T>(Action<T> call, T argument)
    {
        try
        {
            call(argument);
        }
        catch (Exception e)
        {
            ReportCall(e);
        }
    }

    private void ReportCall(Exception e) =>
        Log.Error($"{GetType().Name} on {GameObject.Path}: a bound call threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
