using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;

namespace Tumblewick.Platform.UI;

/// <summary>
/// The stack of open modals. While any is open, <see cref="InputState.Blocked"/> is set (the game sees no keys
/// or clicks), the canvases get no pointer, and only the top modal is updated. Drawn over the canvases. An engine
/// reset closes every modal. Main thread only.
/// </summary>
public static class ModalLayer
{
    public static int Count
    {
        get
        {
            CheckGeneration();
            return S.Stack.Count;
        }
    }

    /// <summary>The modal that gets input, or null.</summary>
    public static IModal? Top => Count > 0 ? S.Stack[^1] : null;

    public static bool IsOpen(IModal modal)
    {
        CheckGeneration();
        return S.Stack.Contains(modal);
    }

    /// <summary>Puts a modal on top; opening one that is already open moves it to the top.</summary>
    public static void Open(IModal modal)
    {
        ArgumentNullException.ThrowIfNull(modal);
        CheckGeneration();
        UiInput.EnsureHooked();
        S.Stack.Remove(modal);
        S.Stack.Add(modal);
        InputState.Blocked = true;
    }

    /// <summary>Removes a modal wherever it is in the stack; false when it was not open.</summary>
    public static bool Close(IModal modal)
    {
        CheckGeneration();
        bool removed = S.Stack.Remove(modal);
        if (removed && S.Stack.Count == 0)
        {
            InputState.Blocked = false;
        }

        return removed;
    }

    public static void CloseAll()
    {
        bool any = S.Stack.Count > 0;
        S.Stack.Clear();
        if (any)
        {
            InputState.Blocked = false;
        }
    }

    internal static void UpdateTop()
    {
        IModal? top = Top;
        if (top is null)
        {
            return;
        }

        try
        {
            top.Update();
        }
        catch (Exception e)
        {
            Log.Error($"modal {top.GetType().Name}: Update threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    internal static void Draw(UiPainter painter)
    {
        CheckGeneration();
        for (int i = 0; i < S.Stack.Count; i++)
        {
            try
            {
                S.Stack[i].Draw(painter);
            }
            catch (Exception e)
            {
                Log.Error($"modal {S.Stack[i].GetType().Name}: Draw threw {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static void CheckGeneration()
    {
        if (!ReferenceEquals(S.Generation, SceneManager.PersistentScene))
        {
            // An engine reset replaced the world (and already cleared the input block).
            S.Generation = SceneManager.PersistentScene;
            S.Stack.Clear();
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<IModal> Stack = [];
        public Scene? Generation;
    }
}
