/*
 * Binds a scene file's method call to a live component, as a SceneCall or a delegate. Check looks
 * for a fitting method ahead of time, on planned or live component types, using the same
 * MethodMatcher tests as Produce. Produce then finds the object in the copy being built, takes the
 * first component that fits and wraps the call in the form the field wants.
 */
using System.Reflection;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// A binding <c>{ "target": "@/GameController", "method": "OnButtonBuySelectRagdoll", "arg": "Stickman" }</c>:
/// the target is the named component ("@path:Type") or the first component of the object with a fitting method.
/// Bound as a <see cref="SceneCall"/>, an <see cref="Action"/>, or an <c>Action&lt;T&gt;</c> (T bool, int, float or
/// string) — for the last, a method without "arg" may instead take the T the caller passes (a toggle's state).
/// </summary>
internal sealed class SceneCallPlan(RefPath target, string method, CallArgument argument, Type valueType, ErrorSite site) : ValuePlan, IReferenceCheck
{
    /// <summary>The parameter type a caller-supplied value has, for <c>Action&lt;T&gt;</c> fields.</summary>
    private readonly Type? _passed = valueType.IsGenericType ? valueType.GetGenericArguments()[0] : null;

    public RefPath Target { get; } = target;

    public ErrorSite Site { get; } = site;

    /// <summary>
    /// The "is var t" pattern always matches and only names the type argument. AsDelegate relies on
    /// this closed set of four.
    /// </summary>
    public static bool IsCallType(Type type) =>
        type == typeof(SceneCall) || type == typeof(Action)
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Action<>)
            && type.GetGenericArguments()[0] is var t && (t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string)));

    public override object? Produce(BuildContext? context, BindScope scope)
    {
        if (context is null)
        {
            throw Site.Error($"binding to \"{Target.Text}\" cannot be used inside this value");
        }

        GameObject obj = Target.Resolve(context, scope) ?? throw ReferencePlan.Dangling(Site, Target);
        // Component order decides before method shape: an earlier component that takes the passed
        // value beats a later one with a parameterless method.
        foreach (Component c in obj.Components)
        {
            if (c.IsDestroyed || (Target.Named is not null && !Target.Named.IsInstanceOfType(c)))
            {
                continue;
            }

            // Tried first, so for an Action<bool> without "arg", a component with both M() and
            // M(bool) binds M().
            if (MethodMatcher.TryFind(c.GetType(), method, argument, out MethodInfo? m, out object? value))
            {
                var call = new SceneCall(c, m!, value);
                return valueType == typeof(SceneCall) ? call : AsDelegate(call);
            }

            // A written "arg" rules this out, because the file's fixed value must then be the one
            // passed.
            if (_passed is not null && argument.Kind == CallArgumentKind.None
                && MethodMatcher.TryFindTaking(c.GetType(), method, _passed, out MethodInfo? takes))
            {
                // The parameter type equals T exactly, so the delegate binds straight to the
                // component and the caller's value reaches the method.
                return takes!.CreateDelegate(valueType, c);
            }
        }

        throw Missing(obj.Path, obj.Components.Select(c => c.GetType()).ToList());
    }

    public void Check(NodePlan target) => Check(target.Path, target.ComponentTypes);

    public void Check(GameObject target) => Check(target.Path, target.Components.Select(c => c.GetType()).ToList());

    private Delegate AsDelegate(SceneCall call)
    {
        if (valueType == typeof(Action))
        {
            return (Action)call.Invoke;
        }

        if (_passed == typeof(bool))
        {
            // The caller's value is dropped; the call runs with the argument fixed in the file, or
            // with none.
            return (Action<bool>)(_ => call.Invoke());
        }

        if (_passed == typeof(int))
        {
            return (Action<int>)(_ => call.Invoke());
        }

        // String is the only type left of those IsCallType accepts, so another T would need its
        // own case here.
        return _passed == typeof(float) ? (Action<float>)(_ => call.Invoke()) : (Action<string>)(_ => call.Invoke());
    }

    private void Check(string path, List<Type> types)
    {
        foreach (Type t in types)
        {
            // Accepts either method shape, as Produce does; narrowing one without the other would
            // let a binding pass here and fail during the build.
            if ((Target.Named is null || Target.Named.IsAssignableFrom(t))
                && (MethodMatcher.TryFind(t, method, argument, out _, out _)
                    || (_passed is not null && argument.Kind == CallArgumentKind.None && MethodMatcher.TryFindTaking(t, method, _passed, out _))))
            {
                return;
            }
        }

        throw Missing(path, types);
    }

    private SceneLoadException Missing(string path, List<Type> types)
    {
        string on = Target.Named is null ? "any component" : $"its {Target.Named.Name}";
        // Names the signatures that were tried: an Action<bool> without "arg" shows "() or
        // (Boolean)".
        string signature = _passed is not null && argument.Kind == CallArgumentKind.None ? $"() or ({_passed.Name})" : argument.Signature;
        return Site.Error($"no public method {method}{signature} on {on} of \"{Target.Text}\" (object \"{path}\", components: {ReferencePlan.List(types)})");
    }
}
