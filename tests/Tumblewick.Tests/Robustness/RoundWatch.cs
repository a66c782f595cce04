using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// Looks at every frame of a round after its launch: every body of the scene stays finite, no part of the figure
/// drops below every collider of the level (game-over volumes included) while the round goes on, and the largest
/// gap any joint of the figure opened (before projection pulls it back) is kept.
/// </summary>
internal sealed class RoundWatch
{
    /// <summary>How far below the level's lowest collider a part counts as gone for good.</summary>
    public const float EscapeMargin = 1f;

    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Rigidbody> _parts = [];
    private readonly List<CharacterJoint> _joints = [];
    private GameController? _controller;
    private float _lowest;
    private float _launched;

    /// <summary>What went wrong, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The widest joint gap seen since <see cref="Begin"/>, in metres.</summary>
    public float LargestGap { get; private set; }

    /// <summary>Which joint opened <see cref="LargestGap"/>, and when.</summary>
    public string LargestGapAt { get; private set; } = "no joint";

    /// <summary>Starts watching the round <paramref name="controller"/> has just launched.</summary>
    public void Begin(GameController controller)
    {
        _controller = controller;
        Problem = null;
        LargestGap = 0f;
        LargestGapAt = "no joint";
        _bodies.Clear();
        SceneManager.FindObjectsOfType(_bodies);
        GameObject figure = (controller.Ragdoll ?? throw new InvalidOperationException("the round has no figure")).GameObject;
        _parts.Clear();
        figure.GetComponentsInChildren(_parts);
        _joints.Clear();
        figure.GetComponentsInChildren(_joints);
        LevelSettings level = GameModel.level ?? throw new InvalidOperationException("no level in play");
        _lowest = LevelExtent.LowestPoint(level.GameObject);
        _launched = Time.TimeSinceLevelLoad;
    }

    /// <summary>Checks the frame just run; false (with <see cref="Problem"/>) when the round should stop here.</summary>
    public bool Check()
    {
        float t = Time.TimeSinceLevelLoad - _launched;
        foreach (Rigidbody body in _bodies)
        {
            if (!body.IsLive())
            {
                continue;
            }

            Vector3 p = body.Transform.Position;
            Vector3 v = body.Velocity;
            Vector3 w = body.AngularVelocity;
            if (!Finite(p) || !Finite(v) || !Finite(w))
            {
                Problem = string.Create(CultureInfo.InvariantCulture,
                    $"{body.GameObject.Path} is not finite {t:0.00} s after the launch: position {p}, velocity {v}, spin {w}");
                return false;
            }
        }

        if (!_controller!.IsRoundOver)
        {
            foreach (Rigidbody part in _parts)
            {
                float y = part.Transform.Position.Y;
                if (y < _lowest - EscapeMargin)
                {
                    Problem = string.Create(CultureInfo.InvariantCulture,
                        $"{part.GameObject.Path} fell to y = {y:0.00}, below every collider of the level (lowest {_lowest:0.00}), {t:0.00} s after the launch, and the round did not end");
                    return false;
                }
            }
        }

        foreach (CharacterJoint joint in _joints)
        {
            if (joint.Separation > LargestGap)
            {
                LargestGap = joint.Separation;
                LargestGapAt = string.Create(CultureInfo.InvariantCulture, $"{joint.GameObject.Path}, {t:0.00} s after the launch");
            }
        }

        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
