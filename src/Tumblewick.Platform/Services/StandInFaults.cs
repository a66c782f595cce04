using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Services;

/// <summary>
/// Makes calls of the desktop stand-ins fail, the way a real SDK can throw from any call, so the game's handling of
/// such failures can be exercised. An armed call is still recorded in <see cref="ServiceCallLog"/>, then throws
/// <see cref="StandInFailureException"/>. Main thread only.
/// </summary>
public static class StandInFaults
{
    /// <summary>Every later call of <paramref name="service"/> named <paramref name="call"/> (any call when null) throws, until <see cref="Clear"/>.</summary>
    public static void Fail(string service, string? call = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        S.Armed.Add((service, call));
    }

    /// <summary>Disarms every failure.</summary>
    public static void Clear() => S.Armed.Clear();

    /// <summary>Records the call, then throws when a failure of it is armed.</summary>
    internal static void Record(string service, string call, params object?[] args)
    {
        ServiceCallLog.Record(service, call, args);
        for (int i = 0; i < S.Armed.Count; i++)
        {
            (string s, string? c) = S.Armed[i];
            if (string.Equals(s, service, StringComparison.Ordinal) && (c is null || string.Equals(c, call, StringComparison.Ordinal)))
            {
                throw new StandInFailureException($"{service}.{call} failed (a failure armed for this stand-in)");
            }
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<(string Service, string? Call)> Armed = [];
    }
}
