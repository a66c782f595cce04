namespace Tumblewick.Platform.Input;

/// <summary>A control that a click on its object can press (UI buttons, toggles).</summary>
public interface IClickable
{
    /// <summary>Whether a click would do anything now (shown, enabled, interactable).</summary>
    bool CanClick { get; }

    void Click();
}
