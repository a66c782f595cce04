/*
 * Binds a reference written in a scene file to a live object, its transform or one of its
 * components. The Check overloads test that a target carries the wanted component, on a planned
 * object or on a live one, without producing a value. Produce resolves the path again in the copy
 * being built, so each copy gets its own objects.
 */
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>An object reference bound as the object, its transform, or one of its components, by field type.</summary>
internal sealed class ReferencePlan(RefPath target, Type fieldType, ErrorSite site) : ValuePlan, IReferenceCheck
{
    public RefPath Target { get; } = target;

    public ErrorSite Site { get; } = site;

    /// <summary>The component type looked up, or null when the field takes the object or its transform.</summary>
    private Type? Wanted => fieldType == typeof(GameObject) || fieldType == typeof(Transform) ? null : Target.Named ?? fieldType;

    public override object? Produce(BuildContext? context, BindScope scope)
    {
        // LoadContext.Read produces values with no build context, and without one there are no
        // objects to search.
        if (context is null)
        {
            throw Site.Error($"reference \"{Target.Text}\" cannot be used inside this value");
        }

        GameObject obj = Target.Resolve(context, scope) ?? throw Dangling(Site, Target);
        if (fieldType == typeof(GameObject))
        {
            return obj;
        }

        if (fieldType == typeof(Transform))
        {
            return obj.Transform;
        }

        // Wanted is not null here, since the two field types that make it null have returned
        // above.
        return obj.GetComponent(Wanted!) ?? throw Missing(obj.Path, obj.Components.Select(c => c.GetType()));
    }

    public void Check(NodePlan target)
    {
        Type? wanted = Wanted;
        // Assignability lets a field typed as a base class accept a derived component. The planned
        // types include those added as requirements.
        if (wanted is not null && !target.ComponentTypes.Exists(wanted.IsAssignableFrom))
        {
            throw Missing(target.Path, target.ComponentTypes);
        }
    }

    public void Check(GameObject target)
    {
        Type? wanted = Wanted;
        if (wanted is not null && target.GetComponent(wanted) is null)
        {
            throw Missing(target.Path, target.Components.Select(c => c.GetType()));
        }
    }

    public static SceneLoadException Dangling(ErrorSite site, RefPath target) =>
        site.Error($"dangling reference \"{target.Text}\": no object at that path");

    public static string List(IEnumerable<Type> types)
    {
        string names = string.Join(", ", types.Select(t => t.Name));
        // Keeps the message readable when there are no components to list.
        return names.Length == 0 ? "none" : names;
    }

    private SceneLoadException Missing(string path, IEnumerable<Type> present) =>
        Site.Error($"reference \"{Target.Text}\": object \"{path}\" has no {Wanted!.Name} component (components: {List(present)})");
}
