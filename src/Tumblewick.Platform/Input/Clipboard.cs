using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Input;

/// <summary>The system clipboard's text while a window is open; without one (headless, tests) a clipboard of the game's own.</summary>
public static class Clipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    public static string Text
    {
        get => S.Read?.Invoke() ?? S.Memory;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (S.Write is { } write)
            {
                write(value);
            }
            else
            {
                S.Memory = value;
            }
        }
    }

    /// <summary>The window's clipboard, set by the host that opens it.</summary>
    public static void Use(Func<string> read, Action<string> write)
    {
        S.Read = read;
        S.Write = write;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public Func<string>? Read;
        public Action<string>? Write;
        public string Memory = string.Empty;
    }
}
