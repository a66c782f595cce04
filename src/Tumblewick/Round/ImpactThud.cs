using System.Numerics;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Round;

/// <summary>Knocks when its part strikes the level, louder the harder the impact; a harder impact restarts a softer knock.</summary>
public sealed class ImpactThud : Behaviour, ICollisionListener
{
    // Impacts slower than this make no sound; at FullVolumeSpeed and above the knock is at full volume.
    private const float SilentSpeed = 0.8f;
    private const float FullVolumeSpeed = 9f;

    private AudioSource? _source;

    protected override void Start() => _source = GetComponent<AudioSource>();

    public void OnCollisionEnter(Collision collision)
    {
        if (_source is null || !collision.GameObject.CompareTag("Level"))
        {
            return;
        }

        // A harder impact cuts a softer knock short, so the sound stays in step with the hit pop-ups and flashes.
        float volume = VolumeFor(collision.RelativeVelocity);
        if (volume > 0f && (!_source.IsPlaying || volume > _source.Volume))
        {
            _source.Volume = volume;
            _source.Play();
        }
    }

    /// <summary>The volume an impact at <paramref name="relativeVelocity"/> plays at; 0 when silent.</summary>
    public static float VolumeFor(Vector3 relativeVelocity)
    {
        float speed = relativeVelocity.Length();
        return speed < SilentSpeed ? 0f : Math.Clamp((speed - SilentSpeed) / (FullVolumeSpeed - SilentSpeed), 0.05f, 1f);
    }
}
