namespace Tumblewick.Platform.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>. <see cref="OnValueChanged"/> is raised only when the value
/// actually changes, whether by a click or by code. <see cref="Graphic"/> (the check mark) is shown while on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _graphic;

    /// <summary>The calls made with the new value on every change, in order.</summary>
    public List<Action<bool>> OnValueChanged { get; } = [];

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            ShowGraphic();
            int count = OnValueChanged.Count;
            for (int i = 0; i < count && i < OnValueChanged.Count; i++)
            {
                RunCall(OnValueChanged[i], value);
            }
        }
    }

    /// <summary>The check mark, enabled while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowGraphic();
    }

    protected override void OnClicked() => IsOn = !IsOn;

    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    private void ShowGraphic()
    {
        if (_graphic is not null && !_graphic.IsDestroyed)
        {
            _graphic.Enabled = _isOn;
        }
    }
}
