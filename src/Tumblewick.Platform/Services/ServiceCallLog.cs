using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Services;

/// <summary>
/// Every call the game made to the desktop stand-ins of outside services, in the order made, so tests can check
/// what the game would have asked of the real SDKs. Process-wide and in memory only; main thread only. It keeps the
/// latest <see cref="Capacity"/> calls: every scene load makes a dozen and more, and a long session must not grow.
/// </summary>
public static class ServiceCallLog
{
    public const int Capacity = 512;

    /// <summary>The latest calls since the last <see cref="Clear"/>, oldest first. A live view: copy it to keep a snapshot.</summary>
    public static IReadOnlyList<ServiceCall> Calls => S.Entries;

    public static void Record(string service, string call, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(call);
        if (S.Entries.Count == Capacity)
        {
            S.Entries.RemoveAt(0);
        }

        S.Entries.Add(new ServiceCall(service, call, args ?? []));
    }

    /// <summary>The calls made to one service, oldest first, as a new list.</summary>
    public static IReadOnlyList<ServiceCall> Of(string service) =>
        S.Entries.Where(c => string.Equals(c.Service, service, StringComparison.Ordinal)).ToList();

    public static void Clear() => S.Entries.Clear();

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<ServiceCall> Entries = new(Capacity);
    }
}
