using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.UI;

/// <summary>
/// The UI's share of the pointer, worked out once per frame right after input becomes current (before any
/// Start or Update): the open modal gets it first; otherwise a press lands on the topmost element under the
/// pointer that takes it, and the control it belongs to is clicked when the pointer is released over it. It sets
/// <see cref="Pointer.PressTakenByUi"/> and <see cref="Pointer.IsOverUi"/>, which the world's controls read to
/// ignore presses the UI took (camera drags, taps on the world). Keyboard and pad focus (<see cref="UiFocus"/>)
/// runs here too, over the same layout.
/// </summary>
public static class UiInput
{
    private static readonly List<UiNode> Nodes = [];
    private static bool s_hooked;
    private static Selectable? s_hovered;
    private static Selectable? s_pressed;
    private static Scene? s_generation;

    /// <summary>The press began on the UI and the pointer is still held: drags of the world should not start.</summary>
    public static bool DragOwnedByUi { get; private set; }

    /// <summary>Hooks the dispatch into the frame loop; idempotent, and survives engine resets.</summary>
    internal static void EnsureHooked()
    {
        if (s_hooked)
        {
            return;
        }

        s_hooked = true;
        Engine.InputDispatch += Process;
    }

    internal static void Process()
    {
        if (!ReferenceEquals(s_generation, SceneManager.PersistentScene))
        {
            // The engine was reset: forget controls of the old world.
            s_generation = SceneManager.PersistentScene;
            s_hovered = null;
            s_pressed = null;
            DragOwnedByUi = false;
        }

        UiFocus.BeginFrame();

        Pointer.PressTakenByUi = false;
        if (!Pointer.IsHeld && !Pointer.Pressed)
        {
            DragOwnedByUi = false;
        }

        if (ModalLayer.Count > 0)
        {
            SetHovered(null);
            Release();
            Pointer.IsOverUi = true;
            Pointer.PressTakenByUi = Pointer.Pressed;
            DragOwnedByUi |= Pointer.Pressed;
            ModalLayer.UpdateTop();
            return;
        }

        if (InputState.Blocked)
        {
            SetHovered(null);
            Release();
            return;
        }

        Vector2 pointer = Pointer.Position;
        UiLayout.Collect(Nodes);
        int hit = UiLayout.HitTest(Nodes, pointer);
        Selectable? control = null;
        bool allowed = false;
        if (hit >= 0)
        {
            UiNode node = Nodes[hit];
            control = UiLayout.ControlOf(node);
            allowed = control is not null && control.CanClick && node.Interactable;
        }

        Pointer.IsOverUi = hit >= 0;
        UiFocus.Process(Nodes);
        SetHovered(allowed && (s_pressed is null || s_pressed == control) ? control : null);

        if (Pointer.Pressed)
        {
            Pointer.PressTakenByUi = hit >= 0;
            DragOwnedByUi = hit >= 0;
            Release();
            if (allowed)
            {
                s_pressed = control;
                control!.IsPressed = true;
            }
        }

        if (Pointer.Released && s_pressed is not null)
        {
            Selectable pressed = s_pressed;
            Release();
            if (pressed == control && allowed)
            {
                pressed.Click();
            }
        }
    }

    private static void SetHovered(Selectable? control)
    {
        if (s_hovered == control)
        {
            return;
        }

        if (s_hovered is not null)
        {
            s_hovered.IsHovered = false;
        }

        s_hovered = control;
        if (control is not null)
        {
            control.IsHovered = true;
        }
    }

    private static void Release()
    {
        if (s_pressed is not null)
        {
            s_pressed.IsPressed = false;
            s_pressed = null;
        }
    }
}
