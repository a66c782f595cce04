using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>A reference or binding whose target can be checked before a copy is built.</summary>
internal interface IReferenceCheck
{
    RefPath Target { get; }

    ErrorSite Site { get; }

    /// <summary>Fails unless the object the file describes at the target has what this value needs.</summary>
    void Check(NodePlan target);

    /// <summary>Fails unless a live object at the target has what this value needs.</summary>
    void Check(GameObject target);
}
