using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// Plays a clip. <see cref="IsPlaying"/> follows the clip's length in game time whether or not a sound device
/// exists, so code that waits for a sound to end (or will not restart one that is playing) behaves the same in
/// tests and on a machine without sound. With <see cref="PlayOnAwake"/> it starts whenever it is enabled; it stops
/// when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _voice;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The mixer's bus this source plays on (effects unless set).</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>0 (silent) to 1, before the mixer's channel volume; applies at once to a playing sound.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            AudioMixer.Mix.SetGain(_voice, _volume);
        }
    }

    /// <summary>Playback speed; 2 plays an octave up in half the time. Takes effect at the next Play.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 4f) : 1f;
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip as heard (the mix's own position, which slow motion does not slow); null when nothing is heard.</summary>
    public double? HeardTime
    {
        get
        {
            double at = AudioMixer.Mix.PositionOf(_voice);
            return at < 0 || Clip is null ? null : at / Clip.SampleRate;
        }
    }

    /// <summary>Seconds into the clip (game time), wrapping when looping.</summary>
    public float Time { get; private set; }

    /// <summary>Starts the clip from its beginning (restarting it if it is playing); nothing without a clip.</summary>
    public void Play()
    {
        AudioClip? clip = Clip;
        if (clip is null || IsDestroyed)
        {
            return;
        }

        Time = 0f;
        IsPlaying = clip.Length > 0f;
        if (!IsPlaying)
        {
            return;
        }

        MixEngine mix = AudioMixer.Mix;
        mix.Stop(_voice);
        _voice = 0;
        if (!AudioMixer.IsAudible)
        {
            AudioDevice.TellSilent("there is no sound device (no window, or none could be opened)");
            return;
        }

        _voice = mix.Play(clip.Samples, clip.Samples.Length, clip.SampleRate, _volume, _pitch, 0f, Channel, Loop);
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
        AudioMixer.Mix.Stop(_voice);
        _voice = 0;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        float length = Clip?.Length ?? 0f;
        Time += Core.Time.DeltaTime * _pitch;
        if (Time < length)
        {
            return;
        }

        if (Loop && length > 0f)
        {
            Time %= length;
        }
        else
        {
            IsPlaying = false;
            Time = 0f;
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
