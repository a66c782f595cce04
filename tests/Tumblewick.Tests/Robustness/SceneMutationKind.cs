namespace Tumblewick.Tests.Robustness;

/// <summary>The kinds of damage <see cref="SceneMutator"/> does to a level file.</summary>
internal enum SceneMutationKind
{
    WrongType,
    MissingField,
    RenamedField,
    UnknownComponent,
    DanglingReference,
    BadNumber,
    DeletedObject,
    Truncated,
}
