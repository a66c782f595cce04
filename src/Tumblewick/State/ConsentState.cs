using Tumblewick.Platform.Core;

namespace Tumblewick.State;

/// <summary>
/// Whether the start policy has been accepted, and the moment it is. The outside services that may only start
/// after consent (the cross-promotion set-up, the review prompt) check it when they start and otherwise wait for
/// <see cref="StartPolicyAccepted"/>. Main thread only.
/// </summary>
public static class ConsentState
{
    /// <summary>Raised by the consent component right after an acceptance has been stored and applied.</summary>
    public static event Action? StartPolicyAccepted
    {
        add => S.StartPolicyAccepted += value;
        remove => S.StartPolicyAccepted -= value;
    }

    /// <summary>The stored acceptance, read from the store each time.</summary>
    public static bool IsStartPolicyAccepted =>
        GameStore.Current.GetInt(StoredKeys.AgreedStartPolicy.Key, StoredKeys.AgreedStartPolicy.AbsentNumber) != 0;

    /// <summary>
    /// Tells the waiting services that the start policy was accepted just now. A service that fails is logged and
    /// the others still hear of it, so the acceptance itself always goes through.
    /// </summary>
    public static void RaiseStartPolicyAccepted()
    {
        if (S.StartPolicyAccepted is not { } handlers)
        {
            return;
        }

        foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Error($"{handler.Target?.GetType().Name ?? "a service"}, started by the acceptance, threw {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public Action? StartPolicyAccepted;
    }
}
