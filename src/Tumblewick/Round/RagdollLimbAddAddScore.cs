/*
 * Start caches the part's body, and each collision entry with a "Level" object then adds to the
 * shared GameModel.Score and announces the hit through RoundEvents.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.State;

namespace Tumblewick.Round;

/// <summary>Scores every impact of its part against the level: a random 10–24 times the part's summed speed.</summary>
public sealed class RagdollLimbAddAddScore : Behaviour, ICollisionListener
{
    private const string LevelTag = "Level";

    private Rigidbody? _rigidbody;

    protected override void Start() => _rigidbody = GetComponent<Rigidbody>();

    public void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(LevelTag) || _rigidbody is null)
        {
            return;
        }

        var v = _rigidbody.Velocity;
        // The cast drops the fraction of the summed axis speeds: (1.5, -2.25, 0.5) gives 4.25, so
        // 4. A sum below 1 scores 0 points, yet the hit is still raised.
        int speed = (int)(MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z));
        int multiplier = Rng.Range(10, 25);
        int points = multiplier * speed;
        GameModel.Score += points;
        // A collision that lists no contacts is placed at the part's own position.
        Vector3 at = collision.Contacts.Count > 0 ? collision.Contacts[0] : Transform.Position;
        RoundEvents.RaiseScored(new ScoredHit(points, at, GameObject, collision.GameObject));
    }
}
