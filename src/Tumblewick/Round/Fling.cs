/*
 * Acts only on a collider whose object is named exactly "Hips"; other contacts leave without a log
 * line, a push or a sound. The sound comes from the hazard's own object, not from the figure.
 */
using System.Numerics;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Round;

/// <summary>What both hazards do to the hips: replace their velocity and sound off.</summary>
internal static class Fling
{
    public static bool IsHips(Collider other) => other.GameObject.Name == "Hips";

    public static void Apply(Behaviour hazard, Collider other, Vector3 velocity)
    {
        if (!IsHips(other))
        {
            return;
        }

        Log.Info("Hit!!!");
        Rigidbody? body = other.GetComponent<Rigidbody>();
        if (body is not null)
        {
            // Assigned, not added, so the speed the hips arrive with is lost.
            body.Velocity = velocity;
        }

        AudioSource? sound = hazard.GetComponent<AudioSource>();
        if (sound is not null && !sound.IsPlaying)
        {
            sound.Play();
        }
    }
}
