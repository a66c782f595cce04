/*
 * Decides once, at construction, how a reflected field or property can be written, then writes
 * values to target objects. The constructors choose between replacing the member, refilling the
 * list it already holds, and refusing with ReadOnlyReason. Set follows that choice and turns
 * reflection failures into load errors at the given site. It does not test ReadOnlyReason itself,
 * so check that first.
 */
using System.Collections;
using System.Reflection;

namespace Tumblewick.Platform.Data;

/// <summary>One bindable field or property of a type: its name, value type and setter.</summary>
internal sealed class MemberBinding
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly bool _fill;

    public MemberBinding(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        // A readonly List<T> field keeps its list object and only the contents change; any other
        // readonly field gets a ReadOnlyReason.
        _fill = field.IsInitOnly && IsList(field.FieldType);
        ReadOnlyReason = field.IsInitOnly && !_fill ? "is read-only" : null;
    }

    public MemberBinding(PropertyInfo property, bool marked)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        MethodInfo? setter = property.SetMethod;
        // A non-public setter counts only when the property is marked; the getter follows the same
        // rule.
        bool canSet = setter is not null && (setter.IsPublic || marked);
        bool canGet = property.GetMethod is not null && (property.GetMethod.IsPublic || marked);

        // A get-only list (a button's OnClick) is filled in place instead of replaced.
        _fill = !canSet && canGet && IsList(property.PropertyType);
        ReadOnlyReason = canSet || _fill ? null
            : setter is null ? "is read-only"
            : "has no public setter (mark it [SceneField] to set it from scene files)";
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>Why a file cannot set it; null when it can.</summary>
    public string? ReadOnlyReason { get; }

    public void Set(object target, object? value, ErrorSite site)
    {
        try
        {
            if (_fill)
            {
                var list = (_field is not null ? _field.GetValue(target) : _property!.GetValue(target)) as IList ?? throw site.Error($"\"{Name}\" is a get-only list that is null, so it cannot be filled");
                // Clearing first makes the file's items replace those the object put there itself.
                // A null value therefore leaves the list empty.
                list.Clear();
                if (value is IList items)
                {
                    foreach (object? item in items)
                    {
                        list.Add(item);
                    }
                }
            }
            else if (_field is not null)
            {
                _field.SetValue(target, value);
            }
            else
            {
                _property!.SetValue(target, value);
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what an accessor throws, so the inner exception is reported, being
            // the one that names the real cause.
            throw site.Error($"setting it threw {e.InnerException.GetType().Name}: {e.InnerException.Message}", e.InnerException);
        }
        catch (ArgumentException e)
        {
            // Raised when the value's type does not suit the member, or an item's type does not
            // suit the list.
            throw site.Error($"cannot store the value: {e.Message}", e);
        }
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}
