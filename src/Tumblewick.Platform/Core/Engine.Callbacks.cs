using System.Collections.Concurrent;
using System.Reflection;

namespace Tumblewick.Platform.Core;

// Which per-frame callbacks a behaviour type overrides, looked up once per type when its first instance wakes. A
// type's answer is the same in every context, so the cache is the process's, shared by contexts on other threads.
public static partial class Engine
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> CallbacksByType = new();

    [Flags]
    private enum FrameCallbacks
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    private static FrameCallbacks FrameCallbacksOf(Type type)
    {
        if (CallbacksByType.TryGetValue(type, out FrameCallbacks known))
        {
            return known;
        }

        FrameCallbacks callbacks = FrameCallbacks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (MethodInfo method in type.GetMethods(flags))
        {
            // GetMethods also returns inherited overrides, so an Update overridden in a middle
            // class counts for its subclasses. The base definition must lead back to Behaviour,
            // which rules out a method that hides Update with new.
            if (method.DeclaringType == typeof(Behaviour) || method.GetParameters().Length != 0
                || method.GetBaseDefinition().DeclaringType != typeof(Behaviour))
            {
                continue;
            }

            callbacks |= method.Name switch
            {
                nameof(Behaviour.FixedUpdate) => FrameCallbacks.FixedUpdate,
                nameof(Behaviour.Update) => FrameCallbacks.Update,
                nameof(Behaviour.LateUpdate) => FrameCallbacks.LateUpdate,
                _ => FrameCallbacks.None,
            };
        }

        CallbacksByType[type] = callbacks;
        return callbacks;
    }
}
