namespace Tumblewick.Platform.UI;

/// <summary>
/// A pressable control. <see cref="OnClick"/> holds the calls a click makes, in order; a scene file binds them
/// by method name when it loads, code adds delegates. A call that throws is logged and the rest still run.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>The calls made on every click, in order.</summary>
    public List<Action> OnClick { get; } = [];

    protected override void OnClicked()
    {
        int count = OnClick.Count;
        for (int i = 0; i < count && i < OnClick.Count; i++)
        {
            RunCall(OnClick[i]);
        }
    }
}
