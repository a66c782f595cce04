using System.Collections.Concurrent;
using System.Reflection;

namespace Tumblewick.Platform.Core;

/// <summary>Components that must exist on the same object; adding the marked component adds the missing ones first.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(params Type[] types) : Attribute
{
    private static readonly ConcurrentDictionary<Type, Type[]> Cache = new();

    public IReadOnlyList<Type> Types { get; } = types;

    internal static Type[] RequiredBy(Type type) =>
        Cache.GetOrAdd(type, static t => t.GetCustomAttributes<RequireComponentAttribute>(inherit: true)
            .SelectMany(a => a.Types).Distinct().ToArray());
}
