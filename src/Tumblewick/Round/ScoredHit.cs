using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Round;

/// <summary>One scoring impact as the scorer counted it: the points it added, where it struck and which part struck.</summary>
public readonly record struct ScoredHit(int Points, Vector3 Point, GameObject Part)
{
    /// <summary>What the part struck (a piece of the level), when known.</summary>
    public GameObject? Surface { get; init; }
}
