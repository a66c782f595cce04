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
    /// <summary>The press began on the UI and the pointer is still held: drags of the world should not start.</summary>
    public static bool DragOwnedByUi
    {
        get => S.DragOwnedByUi;
        private set => S.DragOwnedByUi = value;
    }

    /// <summary>Hooks the dispatch into the frame loop; idempotent, and survives engine resets.</summary>
    internal static void EnsureHooked()
    {
        if (S.Hooked)
        {
            return;
        }

        S.Hooked = true;
        Engine.InputDispatch += Process;
    }

    internal static void Process()
    {
        if (!ReferenceEquals(S.Generation, SceneManager.PersistentScene))
        {
            // The engine was reset: forget controls of the old world.
            S.Generation = SceneManager.PersistentScene;
            S.Hovered = null;
            S.Pressed = null;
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
        UiLayout.Collect(S.Nodes);
        int hit = UiLayout.HitTest(S.Nodes, pointer);
        Selectable? control = null;
        bool allowed = false;
        if (hit >= 0)
        {
            UiNode node = S.Nodes[hit];
            control = UiLayout.ControlOf(node);
            allowed = control is not null && control.CanClick && node.Interactable;
        }

        Pointer.IsOverUi = hit >= 0;
        UiFocus.Process(S.Nodes);
        SetHovered(allowed && (S.Pressed is null || S.Pressed == control) ? control : null);

        if (Pointer.Pressed)
        {
            Pointer.PressTakenByUi = hit >= 0;
            DragOwnedByUi = hit >= 0;
            Release();
            if (allowed)
            {
                S.Pressed = control;
                control!.IsPressed = true;
            }
        }

        if (Pointer.Released && S.Pressed is not null)
        {
            Selectable pressed = S.Pressed;
            Release();
            if (pressed == control && allowed)
            {
                pressed.Click();
            }
        }
    }

    private static void SetHovered(Selectable? control)
    {
        if (S.Hovered == control)
        {
            return;
        }

        if (S.Hovered is not null)
        {
            S.Hovered.IsHovered = false;
        }

        S.Hovered = control;
        if (control is not null)
        {
            control.IsHovered = true;
        }
    }

    private static void Release()
    {
        if (S.Pressed is not null)
        {
            S.Pressed.IsPressed = false;
            S.Pressed = null;
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<UiNode> Nodes = [];
        public bool Hooked;
        public Selectable? Hovered;
        public Selectable? Pressed;
        public Scene? Generation;
        public bool DragOwnedByUi;
    }
}
