using System.Numerics;

namespace Tumblewick.Round;

/// <summary>A launch as the player set it: the arrow's world rotation and the bar's fill (0 empty, 1 full).</summary>
public readonly record struct RoundLaunch(Quaternion ArrowRotation, float Force);
