using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Input;

/// <summary>
/// Which key a gamepad button also presses, so a game's key actions work from the pad without code of their own.
/// The game sets them once at start; they stay across engine resets. The first button bound to a key is its glyph.
/// </summary>
public static class PadBindings
{
    public static void Bind(PadButton button, Key key)
    {
        if (button == PadButton.None)
        {
            throw new ArgumentException("cannot bind the None pad button", nameof(button));
        }

        S.KeyOf[(int)button] = key;
    }

    public static void Clear() => Array.Clear(S.KeyOf);

    /// <summary>The key <paramref name="button"/> presses, or <see cref="Key.None"/>.</summary>
    public static Key KeyFor(PadButton button) => S.KeyOf[(int)button];

    /// <summary>The pad button a hint should show for <paramref name="key"/>, or <see cref="PadButton.None"/> when no button presses it.</summary>
    public static PadButton ButtonFor(Key key)
    {
        if (key == Key.None)
        {
            return PadButton.None;
        }

        for (int i = 1; i < S.KeyOf.Length; i++)
        {
            if (S.KeyOf[i] == key)
            {
                return (PadButton)i;
            }
        }

        return PadButton.None;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly Key[] KeyOf = new Key[(int)PadButton.Right + 1];
    }
}
