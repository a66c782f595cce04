/*
 * Turns a method name and an optional fixed argument into a reflected method plus the value to
 * call it with. TryFind maps the argument's kind to a parameter type, while TryFindTaking is given
 * that type directly. Both go through Lookup, which scans a type by reflection and shares its
 * results in one cache.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// Finds the public method a binding names: instance, void, declared by the component's own type (not the
/// engine's base classes), taking nothing or exactly one parameter of the argument's type.
/// </summary>
internal static class MethodMatcher
{
    /// <summary>
    /// Misses are stored as null too, so a name that fits nothing is scanned for once per type and
    /// parameter.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Parameter), MethodInfo?> Cache = new();

    public static bool TryFind(Type type, string name, CallArgument argument, out MethodInfo? method, out object? value)
    {
        switch (argument.Kind)
        {
            case CallArgumentKind.String:
                value = argument.Value;
                return (method = Lookup(type, name, typeof(string))) is not null;
            case CallArgumentKind.Bool:
                value = argument.Value;
                return (method = Lookup(type, name, typeof(bool))) is not null;
            case CallArgumentKind.Number:
                double number = (double)argument.Value!;
                // A whole number in int range tries an int method first: 3 prefers M(int) and
                // falls back to M(float). 2.5 or 3000000000 goes straight to float.
                if (Math.Floor(number) == number && number is >= int.MinValue and <= int.MaxValue)
                {
                    value = (int)number;
                    if ((method = Lookup(type, name, typeof(int))) is not null)
                    {
                        return true;
                    }
                }

                // Replaces the int set above, so the value's type matches the float parameter
                // looked up next.
                value = (float)number;
                return (method = Lookup(type, name, typeof(float))) is not null;
            default:
                value = null;
                return (method = Lookup(type, name, null)) is not null;
        }
    }

    /// <summary>A method taking one <paramref name="parameter"/> that the caller supplies at each call.</summary>
    public static bool TryFindTaking(Type type, string name, Type parameter, out MethodInfo? method) =>
        (method = Lookup(type, name, parameter)) is not null;

    private static MethodInfo? Lookup(Type type, string name, Type? parameter) =>
        Cache.GetOrAdd((type, name, parameter), static key =>
        {
            MethodInfo? best = null;
            foreach (MethodInfo m in key.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // Skipping what the engine bases declare keeps files from binding to their
                // methods; an override declared in a game type still qualifies.
                if (m.Name != key.Name || m.ReturnType != typeof(void) || m.ContainsGenericParameters
                    || m.DeclaringType == typeof(object) || m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(Behaviour))
                {
                    continue;
                }

                ParameterInfo[] ps = m.GetParameters();
                // The parameter type must be equal, not merely convertible, and an optional
                // parameter still counts as one.
                bool fits = key.Parameter is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == key.Parameter;
                // A method hidden with "new" can be listed beside its replacement; the more
                // derived declaration wins, whatever order reflection returns.
                if (fits && (best is null || best.DeclaringType!.IsAssignableFrom(m.DeclaringType)))
                {
                    best = m;
                }
            }

            return best;
        });
}
