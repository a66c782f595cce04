namespace Tumblewick.Tests.Robustness;

/// <summary>
/// One structural change to a level file: the changed text, what was done and where, and what a load must say.
/// <see cref="ObjectPath"/> and <see cref="Field"/>, when set, are where a load error must point (the field may be
/// given with an element or member after it: "_coins[2]", "SharedMaterial.color").
/// </summary>
internal sealed record SceneMutation(
    SceneMutationKind Kind,
    int Level,
    string Text,
    string Description,
    string? ObjectPath,
    string? Field,
    bool MustFail)
{
    public string File => $"Levels/Level{Level}.json";

    public override string ToString() => $"{Kind} in {File}: {Description}";
}
