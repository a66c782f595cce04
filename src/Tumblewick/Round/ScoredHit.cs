using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Round;

/// <summary>
/// One scoring impact as the scorer counted it: the points it added, where it struck, which part struck and, when
/// known, what it struck.
/// </summary>
public readonly record struct ScoredHit(int Points, Vector3 Point, GameObject Part, GameObject? Surface = null);
