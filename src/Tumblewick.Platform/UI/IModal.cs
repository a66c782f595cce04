namespace Tumblewick.Platform.UI;

/// <summary>
/// Something drawn over the whole window that takes all input while it is open (an alert, a review prompt, an
/// ad placeholder). Open it with <see cref="ModalLayer.Open"/>; it closes itself with <see cref="ModalLayer.Close"/>.
/// Everything is in window pixels from the top-left corner (<see cref="Rendering.Screen"/>).
/// </summary>
public interface IModal
{
    /// <summary>
    /// Once per frame while this modal is the top one, before any Start or Update. Read the pointer through
    /// <see cref="Input.Pointer"/> and keys through <see cref="Input.Keyboard.GetKeyDownUnblocked"/>: the game's own
    /// reads are blocked while a modal is open. Keep layout and hit-testing here, free of drawing calls.
    /// </summary>
    void Update();

    /// <summary>Draws the modal with the painter's primitives; called after the canvases, bottom modal first.</summary>
    void Draw(UiPainter painter);
}
