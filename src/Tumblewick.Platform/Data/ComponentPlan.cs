namespace Tumblewick.Platform.Data;

/// <summary>A listed component: its type and the fields the file sets, in file order.</summary>
internal sealed class ComponentPlan(Type type, List<FieldPlan> fields, ErrorSite site)
{
    public Type Type { get; } = type;

    public List<FieldPlan> Fields { get; } = fields;

    public ErrorSite Site { get; } = site;
}
