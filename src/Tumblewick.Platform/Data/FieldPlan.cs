namespace Tumblewick.Platform.Data;

/// <summary>
/// One field value of a component: the member, how to make the value, where it was written, and the file
/// whose top-level object its relative references start from (an override in an including file uses the
/// including file's, not the template's).
/// </summary>
internal sealed class FieldPlan(MemberBinding member, ValuePlan value, ErrorSite site, SceneFileTemplate scope)
{
    public MemberBinding Member { get; } = member;

    public ValuePlan Value { get; } = value;

    public ErrorSite Site { get; } = site;

    public SceneFileTemplate Scope { get; } = scope;
}
