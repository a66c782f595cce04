using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Tumblewick.Tests.Round;

/// <summary>
/// Reaches the private members a scene file or the engine would: scene-set fields, private state to observe, and the
/// engine's protected callbacks. A missing member fails the test with its name, so a renamed field cannot pass silently.
/// </summary>
internal static class SceneFields
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void Set(object target, string field, object? value) => Field(target.GetType(), field).SetValue(target, value);

    public static T Get<T>(object target, string field) => (T)Field(target.GetType(), field).GetValue(target)!;

    /// <summary>Calls a private or protected method the way the engine would, rethrowing what it throws.</summary>
    public static object? Call(object target, string method, params object?[] args)
    {
        for (Type? t = target.GetType(); t is not null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(method, Members);
            if (m is not null)
            {
                try
                {
                    return m.Invoke(target, args);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    throw;
                }
            }
        }

        throw new InvalidOperationException($"{target.GetType().Name} has no method {method}");
    }

    private static FieldInfo Field(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, Members);
            if (f is not null)
            {
                return f;
            }
        }

        throw new InvalidOperationException($"{type.Name} has no field {name}");
    }
}
