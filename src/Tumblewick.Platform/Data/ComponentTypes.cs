using System.Reflection;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// The component types scene files may name, by simple name ("GameCoin", "MeshRenderer"): every concrete
/// component of the platform and of each registered assembly. The name map is built at registration, so
/// loading a file does no assembly scanning.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();
    private static readonly List<Assembly> Assemblies = [];
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> Ambiguous = new(StringComparer.Ordinal);

    /// <summary>Adds the component types of <paramref name="assembly"/> (the game's); registering one twice does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            EnsurePlatform();
            Add(assembly);
        }
    }

    /// <summary>The component type with this simple name; null when none or several registered types have it.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            EnsurePlatform();
            return ByName.GetValueOrDefault(name);
        }
    }

    /// <summary>The type named <paramref name="name"/>, or a load error at <paramref name="site"/>.</summary>
    internal static Type Resolve(string name, ErrorSite site)
    {
        lock (Gate)
        {
            EnsurePlatform();
            if (ByName.TryGetValue(name, out Type? type))
            {
                return type;
            }

            if (Ambiguous.TryGetValue(name, out List<Type>? several))
            {
                throw site.Error($"component type name \"{name}\" is ambiguous: {string.Join(", ", several.Select(t => t.FullName))}");
            }
        }

        throw site.Error($"unknown component type \"{name}\"");
    }

    private static void EnsurePlatform()
    {
        if (Assemblies.Count == 0)
        {
            Add(typeof(Component).Assembly);
        }
    }

    private static void Add(Assembly assembly)
    {
        if (Assemblies.Contains(assembly))
        {
            return;
        }

        Assemblies.Add(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (Type? type in types)
        {
            if (type is null || !IsBindable(type))
            {
                continue;
            }

            if (Ambiguous.TryGetValue(type.Name, out List<Type>? several))
            {
                several.Add(type);
            }
            else if (ByName.Remove(type.Name, out Type? earlier))
            {
                Ambiguous[type.Name] = [earlier, type];
            }
            else
            {
                ByName[type.Name] = type;
            }
        }
    }

    private static bool IsBindable(Type type) =>
        typeof(Component).IsAssignableFrom(type)
        && !type.IsAbstract
        && !type.ContainsGenericParameters
        && !type.Name.Contains('<', StringComparison.Ordinal)
        && type.GetConstructor(Type.EmptyTypes) is not null;
}
