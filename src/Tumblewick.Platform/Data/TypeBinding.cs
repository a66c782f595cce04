using System.Collections.Concurrent;
using System.Reflection;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// The members a scene file may set on a type, found once per type: public instance fields and properties,
/// and private or protected ones marked <see cref="SceneFieldAttribute"/>, of the type and its bases.
/// </summary>
internal sealed class TypeBinding
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    private readonly Dictionary<string, MemberBinding> _members = new(StringComparer.Ordinal);

    private TypeBinding(Type type)
    {
        // Most derived first, so a member hidden with `new` binds to the derived one.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                if ((f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute), true)) && !f.Name.Contains('<', StringComparison.Ordinal))
                {
                    _members.TryAdd(f.Name, new MemberBinding(f));
                }
            }

            foreach (PropertyInfo p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0)
                {
                    continue;
                }

                bool marked = p.IsDefined(typeof(SceneFieldAttribute), true);
                bool isPublic = p.GetMethod?.IsPublic == true || p.SetMethod?.IsPublic == true;
                if (marked || isPublic)
                {
                    _members.TryAdd(p.Name, new MemberBinding(p, marked));
                }
            }
        }
    }

    public static TypeBinding For(Type type) => Cache.GetOrAdd(type, static t => new TypeBinding(t));

    public MemberBinding? Find(string name) => _members.GetValueOrDefault(name);

    /// <summary>The names a file may set, for the message about an unknown one.</summary>
    public string Settable()
    {
        var names = _members.Values.Where(m => m.ReadOnlyReason is null).Select(m => m.Name).Order(StringComparer.Ordinal).ToList();
        return names.Count == 0 ? "none" : string.Join(", ", names.Take(12)) + (names.Count > 12 ? ", ..." : string.Empty);
    }
}
