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
    private AudioVoice? _voice;
    private AudioClip? _voiceClip;
    private bool _voiceLoops;
    private int _mixVersion;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The mixer's volume this source plays under (effects unless set).</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>0 (silent) to 1, before the mixer's channel volume; applies at once to a playing sound.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _voice?.SetVolume(MixedVolume);
        }
    }

    private float MixedVolume => _volume * AudioMixer.ChannelVolume(Channel);

    /// <summary>Playback speed; 2 plays an octave up in half the time. Takes effect at the next Play.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 4f) : 1f;
    }

    public bool IsPlaying { get; private set; }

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

        if (_voice is null || _voiceClip != clip || _voiceLoops != Loop)
        {
            FreeVoice();
            _voice = AudioDevice.NewVoice(clip, Loop);
            _voiceClip = clip;
            _voiceLoops = Loop;
        }
        else
        {
            _voice.Stop();
        }

        _mixVersion = AudioMixer.Version;
        _voice?.Play(MixedVolume, _pitch);
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
        _voice?.Stop();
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

        if (_mixVersion != AudioMixer.Version)
        {
            _mixVersion = AudioMixer.Version;
            _voice?.SetVolume(MixedVolume);
        }

        _voice?.Pump();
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

    protected override void OnDestroy() => FreeVoice();

    private void FreeVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }
}
