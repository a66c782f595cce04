using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Keyboard and gamepad focus over the canvases' controls. Tab and Shift+Tab step through them in drawing order;
/// the arrows, the d-pad and the left stick go to the nearest control on that side; Enter or pad A presses the
/// focused one. Only controls the pointer could press count: shown, pressable, on screen and not covered (so a
/// full-window screen over the game keeps the focus to itself). The ring shows from the first navigation and
/// hides again when the mouse is used; while hidden, Enter and pad A leave their keys to the game. An arrow key
/// that is a pressable control's shortcut stays that shortcut. Modals keep their own focus (<see cref="ModalFocus"/>).
/// </summary>
public static class UiFocus
{

    /// <summary>The focused control, or null.</summary>
    public static Selectable? Focused => S.Focused is { IsDestroyed: false } ? S.Focused : null;

    /// <summary>The player navigates with keys or a pad: focus rings show, and modals show theirs.</summary>
    public static bool IsShown
    {
        get => S.IsShown;
        private set => S.IsShown = value;
    }

    /// <summary>The ring around the focused control this frame, in window pixels; null when none shows.</summary>
    public static Rect? RingRect => IsShown && S.OnScreen && Focused is not null && ModalLayer.Count == 0 ? S.Rect : null;

    /// <summary>Focuses <paramref name="control"/> and shows the ring (a screen's first control, for example).</summary>
    public static void Focus(Selectable control)
    {
        CheckGeneration();
        S.Focused = control;
        IsShown = true;
    }

    /// <summary>This frame's focus step for a modal: Tab, Shift+Tab, the arrows, the d-pad or the left stick.</summary>
    public static FocusMove ModalMove()
    {
        FocusMove move = KeyMove(checkClaims: false);
        if (move == FocusMove.None)
        {
            move = Gamepad.NavigationMove;
        }

        if (move != FocusMove.None)
        {
            IsShown = true;
        }

        return move;
    }

    /// <summary>Enter or pad A went down this frame (read also while a modal blocks the game).</summary>
    public static bool ConfirmPressed => Keyboard.GetKeyDownUnblocked(Key.Enter) || Gamepad.GetButtonDownUnblocked(PadButton.A);

    /// <summary>Hides the rings once the mouse is used; every frame before any control reads input.</summary>
    internal static void BeginFrame()
    {
        CheckGeneration();
        if (InputState.PointerUsed)
        {
            IsShown = false;
        }
    }

    internal static void Process(List<UiNode> nodes)
    {
        S.Candidates.Clear();
        FocusMove move = KeyMove(checkClaims: true, nodes);
        if (move == FocusMove.None)
        {
            move = Gamepad.NavigationMove;
        }

        if (move == FocusMove.None && !IsShown)
        {
            S.OnScreen = false;
            return;
        }

        Collect(nodes);
        int current = IndexOf(Focused);
        if (move != FocusMove.None)
        {
            if (!IsShown || current < 0)
            {
                // The first key shows where the focus is (or starts it on the screen's main control).
                IsShown = true;
                current = current >= 0 ? current : Default();
            }
            else
            {
                current = Step(current, move);
            }
        }
        else if (current < 0)
        {
            // The focused control went away: on a new scene start at its main control, else (its screen changed)
            // carry on from the control nearest to it.
            current = ReferenceEquals(S.Scene, SceneManager.ActiveScene) ? Nearest(S.Rect.Center) : Default();
        }

        S.Scene = SceneManager.ActiveScene;

        S.Focused = current >= 0 ? S.Candidates[current].Control : null;
        S.OnScreen = current >= 0;
        if (current < 0)
        {
            return;
        }

        S.Rect = S.Candidates[current].Rect;

        // Space ticks a focused checkbox, as on any desktop; elsewhere it stays the game's own key.
        bool tick = S.Candidates[current].Control is Toggle && Keyboard.GetKeyDownUnblocked(Key.Space);
        if (tick || Keyboard.GetKeyDownUnblocked(Key.Enter) || Gamepad.GetButtonDownUnblocked(PadButton.A))
        {
            // The press is the focused control's: the keys it came as do not also reach the game's shortcuts.
            InputState.ConsumeKey(Key.Enter);
            if (tick)
            {
                InputState.ConsumeKey(Key.Space);
            }

            Key padKey = PadBindings.KeyFor(PadButton.A);
            if (Gamepad.GetButtonDownUnblocked(PadButton.A) && padKey != Key.None)
            {
                InputState.ConsumeKey(padKey);
            }

            S.Candidates[current].Control.Click();
        }
    }

    private static void CheckGeneration()
    {
        if (!ReferenceEquals(S.Generation, SceneManager.PersistentScene))
        {
            // The engine was reset: forget the focus in the old world.
            S.Generation = SceneManager.PersistentScene;
            S.Focused = null;
            IsShown = false;
            S.OnScreen = false;
        }
    }

    private static FocusMove KeyMove(bool checkClaims, List<UiNode>? nodes = null)
    {
        if (Keyboard.GetKeyDownUnblocked(Key.Tab))
        {
            return InputState.IsHeld(Key.Shift) ? FocusMove.Previous : FocusMove.Next;
        }

        (Key Key, FocusMove Move) arrow = Keyboard.GetKeyDownUnblocked(Key.Up) ? (Key.Up, FocusMove.Up)
            : Keyboard.GetKeyDownUnblocked(Key.Down) ? (Key.Down, FocusMove.Down)
            : Keyboard.GetKeyDownUnblocked(Key.Left) ? (Key.Left, FocusMove.Left)
            : Keyboard.GetKeyDownUnblocked(Key.Right) ? (Key.Right, FocusMove.Right)
            : (Key.None, FocusMove.None);
        if (arrow.Key == Key.None || !checkClaims)
        {
            return arrow.Move;
        }

        Collect(nodes!);
        foreach ((Selectable control, _) in S.Candidates)
        {
            if (HasShortcut(control, arrow.Key))
            {
                return FocusMove.None;
            }
        }

        return arrow.Move;
    }

    /// <summary>The controls the pointer could press now, in drawing order (once per frame at most).</summary>
    private static void Collect(List<UiNode> nodes)
    {
        if (S.Candidates.Count > 0)
        {
            return;
        }

        var screen = new Rect(0, 0, Rendering.Screen.Width, Rendering.Screen.Height);
        for (int i = 0; i < nodes.Count; i++)
        {
            UiNode node = nodes[i];
            Selectable? control = node.Element.Selectable;
            if (control is null || !control.CanClick || !node.Interactable || !screen.Contains(node.Screen.Center))
            {
                continue;
            }

            int hit = UiLayout.HitTest(nodes, node.Screen.Center);
            if (hit >= 0 && UiLayout.ControlOf(nodes[hit]) == control)
            {
                S.Candidates.Add((control, node.Screen));
            }
        }
    }

    private static int IndexOf(Selectable? control)
    {
        if (control is null)
        {
            return -1;
        }

        for (int i = 0; i < S.Candidates.Count; i++)
        {
            if (S.Candidates[i].Control == control)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The screen's main control: the first one Enter or the pad's A presses directly, else the first.</summary>
    private static int Default()
    {
        Key main = PadBindings.KeyFor(PadButton.A);
        for (int i = 0; i < S.Candidates.Count; i++)
        {
            Selectable control = S.Candidates[i].Control;
            if (HasShortcut(control, Key.Enter) || (main != Key.None && HasShortcut(control, main)))
            {
                return i;
            }
        }

        return S.Candidates.Count > 0 ? 0 : -1;
    }

    private static bool HasShortcut(Selectable control, Key key)
    {
        IReadOnlyList<Key> keys = control.ShortcutKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    private static int Step(int current, FocusMove move)
    {
        int count = S.Candidates.Count;
        switch (move)
        {
            case FocusMove.Next:
                return (current + 1) % count;
            case FocusMove.Previous:
                return (current + count - 1) % count;
        }

        Vector2 direction = move switch
        {
            FocusMove.Up => new Vector2(0, -1),
            FocusMove.Down => new Vector2(0, 1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Vector2 from = S.Candidates[current].Rect.Center;
        if (move is FocusMove.Up or FocusMove.Down)
        {
            return NearestRow(current, from, direction);
        }

        int best = current;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            Vector2 d = S.Candidates[i].Rect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (i == current || along < 1f)
            {
                continue;
            }

            // Straight ahead beats nearer but far off to the side.
            float across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// Up and Down go to the next row of controls, never past it: in that row the control nearest across, so a grid
    /// is walked row by row and a row off to the side is not skipped for one further on straight ahead. A control
    /// less than half the current one's height away lies in the current row, not the next.
    /// </summary>
    private static int NearestRow(int current, Vector2 from, Vector2 direction)
    {
        float band = MathF.Max(8f, S.Candidates[current].Rect.Height * 0.5f);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < S.Candidates.Count; i++)
        {
            float along = Vector2.Dot(S.Candidates[i].Rect.Center - from, direction);
            if (i != current && along >= band)
            {
                nearest = MathF.Min(nearest, along);
            }
        }

        // Controls whose centres lie within that band of the nearest count as its row.
        int best = current;
        float bestAcross = float.PositiveInfinity;
        for (int i = 0; i < S.Candidates.Count; i++)
        {
            Vector2 d = S.Candidates[i].Rect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (i == current || along < band || along > nearest + band)
            {
                continue;
            }

            float across = Across(d, direction);
            if (across < bestAcross)
            {
                bestAcross = across;
                best = i;
            }
        }

        return best;
    }

    private static float Across(Vector2 d, Vector2 direction) => MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));

    private static int Nearest(Vector2 point)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < S.Candidates.Count; i++)
        {
            float d = Vector2.DistanceSquared(S.Candidates[i].Rect.Center, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<(Selectable Control, Rect Rect)> Candidates = [];
        public Selectable? Focused;
        public Rect Rect;
        public bool OnScreen;
        public Scene? Generation;
        public Scene? Scene;
        public bool IsShown;
    }
}
