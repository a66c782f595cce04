using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;

namespace Tumblewick.Cameras;

/// <summary>The parts of a figure the camera frames: its hips (the followed body), its head and its size.</summary>
public static class FigureFraming
{
    public const string HeadName = "Head";

    /// <summary>The figure's head part; the part farthest from the hips when none is named so.</summary>
    public static Transform Head(RagdollController figure)
    {
        ArgumentNullException.ThrowIfNull(figure);
        Transform hips = figure.Body;
        Transform head = hips;
        float farthest = -1f;
        foreach (Rigidbody body in figure.RigidBodies)
        {
            if (body.GameObject.Name == HeadName)
            {
                return body.Transform;
            }

            float d = Vector3.DistanceSquared(body.Transform.Position, hips.Position);
            if (d > farthest)
            {
                farthest = d;
                head = body.Transform;
            }
        }

        return head;
    }

    /// <summary>The figure's height in metres as it stands frozen before the launch: the span of its parts plus their ends.</summary>
    public static float StandingHeight(RagdollController figure)
    {
        ArgumentNullException.ThrowIfNull(figure);
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        foreach (Rigidbody body in figure.RigidBodies)
        {
            float y = body.Transform.Position.Y;
            low = Math.Min(low, y);
            high = Math.Max(high, y);
        }

        // Part centres stop short of the soles and the crown by about a head's height in all.
        return high >= low ? high - low + 0.3f : 1.7f;
    }
}
