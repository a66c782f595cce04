using System.Collections;

namespace Tumblewick.Platform.Data;

/// <summary>
/// A field value compiled when its file loads. Immutable values are made once and shared; arrays, lists and
/// inline objects are made fresh for every copy (game code may change them); references are looked up in
/// the copy being built.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>The value for one copy; <paramref name="context"/> is null outside a build (converters), where references fail.</summary>
    public abstract object? Produce(BuildContext? context, BindScope scope);
}

/// <summary>A value fixed at load: numbers, strings, vectors, enums, assets, templates, converted values.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);

    public object? Value { get; } = value;

    public override object? Produce(BuildContext? context, BindScope scope) => Value;
}

/// <summary>A new <c>T[]</c> per copy.</summary>
internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Produce(BuildContext? context, BindScope scope)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i].Produce(context, scope), i);
        }

        return array;
    }
}

/// <summary>A new <c>List&lt;T&gt;</c> per copy.</summary>
internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Produce(BuildContext? context, BindScope scope)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (ValuePlan item in items)
        {
            list.Add(item.Produce(context, scope));
        }

        return list;
    }
}

/// <summary>A new instance of a plain type per copy, its members set like a component's.</summary>
internal sealed class InlineObjectPlan(Type type, (MemberBinding Member, ValuePlan Value, ErrorSite Site)[] members) : ValuePlan
{
    public override object? Produce(BuildContext? context, BindScope scope)
    {
        object instance = Activator.CreateInstance(type)!;
        foreach ((MemberBinding member, ValuePlan value, ErrorSite site) in members)
        {
            member.Set(instance, value.Produce(context, scope), site);
        }

        return instance;
    }
}
