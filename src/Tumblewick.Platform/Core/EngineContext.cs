namespace Tumblewick.Platform.Core;

/// <summary>
/// Everything one running game owns: the frame loop's registries, time, input, scenes, UI focus and modals, the
/// mixer, the display settings, the stand-in services, the log's sinks and the game's own state. The program makes
/// one and each test makes its own; the static fronts the game calls (<see cref="Time"/>, <see cref="SceneManager"/>,
/// the input API, the game's model) read the context current on the calling flow.
/// <para>
/// The rule: current is an <see cref="AsyncLocal{T}"/>, set by the constructor (or <see cref="Enter"/>) on the flow
/// that makes it. It follows awaits and the work that flow starts (tasks, threads), so a clip encoder logs into the
/// round that made it, and two contexts on two flows never see each other. Code outside any context shares the
/// process's <see cref="Default"/> one. Disposing a context unloads its scenes, disposes what it holds and makes the
/// context it replaced current again: nothing of it is left for the next.
/// </para>
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> CurrentOnFlow = new();
    private static readonly Lazy<EngineContext> Fallback = new(static () => new EngineContext(makeCurrent: false));
    private static int s_slotCount;

    private readonly List<object> _made = [];
    private readonly EngineContext? _replaced;
    private object?[] _slots = new object?[64];
    private bool _disposed;

    /// <summary>Makes a context and makes it current on the calling flow until it is disposed.</summary>
    public EngineContext()
        : this(makeCurrent: true)
    {
    }

    private EngineContext(bool makeCurrent)
    {
        if (makeCurrent)
        {
            _replaced = CurrentOnFlow.Value;
            CurrentOnFlow.Value = this;
        }
    }

    /// <summary>The context of the calling flow, or the process's default one outside any.</summary>
    public static EngineContext Current => CurrentOnFlow.Value ?? Fallback.Value;

    /// <summary>The context of code that runs outside any (tools, tests of plain data).</summary>
    public static EngineContext Default => Fallback.Value;

    public bool IsDisposed => _disposed;

    /// <summary>
    /// The part of type <typeparamref name="T"/> this context holds, made on first use. Each static front keeps its
    /// fields in a private part type of its own, so a fresh context starts every front at its defaults.
    /// </summary>
    public T Get<T>()
        where T : class, new()
    {
        int index = Slot<T>.Index;
        object?[] slots = _slots;
        if ((uint)index < (uint)slots.Length && slots[index] is T part)
        {
            return part;
        }

        return Make<T>(index);
    }

    /// <summary>Makes this context current on the calling flow until the result is disposed (to step two in turn).</summary>
    public IDisposable Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var scope = new Scope(CurrentOnFlow.Value);
        CurrentOnFlow.Value = this;
        return scope;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        using (Enter())
        {
            // Objects still alive get their OnDisable/OnDestroy while every part they may touch still exists.
            Engine.UnloadEverything();
            _disposed = true;
            for (int i = _made.Count - 1; i >= 0; i--)
            {
                (_made[i] as IDisposable)?.Dispose();
            }

            _made.Clear();
            _slots = [];
        }

        if (CurrentOnFlow.Value == this)
        {
            CurrentOnFlow.Value = _replaced;
        }
    }

    private T Make<T>(int index)
        where T : class, new()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (index >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        }

        var part = new T();
        // A part's constructor may already have made it through a front it calls; the first one stays.
        if (_slots[index] is T made)
        {
            return made;
        }

        _slots[index] = part;
        _made.Add(part);
        return part;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }

    private sealed class Scope(EngineContext? previous) : IDisposable
    {
        public void Dispose() => CurrentOnFlow.Value = previous;
    }
}
