using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// One playing channel on the device: an alias of a loaded sound (one-shots) or a music stream over a WAV image
/// in raylib's memory (seamless loops). Created only while the device is ready; freed by its source.
/// </summary>
internal sealed unsafe class AudioVoice : IDisposable
{
    private readonly Sound _sound;
    private readonly Music _music;
    private readonly byte* _wav;
    private readonly bool _isMusic;
    private bool _disposed;

    private AudioVoice(Sound sound) => _sound = sound;

    private AudioVoice(Music music, byte* wav)
    {
        _music = music;
        _wav = wav;
        _isMusic = true;
    }

    public static AudioVoice OneShot(Sound alias) => new(alias);

    public static AudioVoice? Looping(AudioClip clip)
    {
        byte[] wav = Synth.ToWav(clip.Samples, clip.SampleRate);

        // The stream decodes from this buffer while it plays, so it must live in native memory until unloaded.
        var buffer = (byte*)MemAlloc((uint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(buffer, wav.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8)
        {
            music = LoadMusicStreamFromMemory((sbyte*)ext, buffer, wav.Length);
        }

        if (!IsMusicValid(music))
        {
            MemFree(buffer);
            return null;
        }

        music.Looping = true;
        return new AudioVoice(music, buffer);
    }

    public void Play(float volume, float pitch)
    {
        if (_isMusic)
        {
            SetMusicVolume(_music, volume);
            SetMusicPitch(_music, pitch);
            PlayMusicStream(_music);
        }
        else
        {
            SetSoundVolume(_sound, volume);
            SetSoundPitch(_sound, pitch);
            PlaySound(_sound);
        }
    }

    public void Stop()
    {
        if (_isMusic)
        {
            StopMusicStream(_music);
        }
        else
        {
            StopSound(_sound);
        }
    }

    public void SetVolume(float volume)
    {
        if (_isMusic)
        {
            SetMusicVolume(_music, volume);
        }
        else
        {
            SetSoundVolume(_sound, volume);
        }
    }

    /// <summary>Feeds a music stream; call every frame while it plays.</summary>
    public void Pump()
    {
        if (_isMusic)
        {
            UpdateMusicStream(_music);
        }
    }

    public void Dispose()
    {
        if (_disposed || !AudioDevice.IsReady)
        {
            _disposed = true;
            return;
        }

        _disposed = true;
        if (_isMusic)
        {
            UnloadMusicStream(_music);
            MemFree(_wav);
        }
        else
        {
            UnloadSoundAlias(_sound);
        }
    }
}
