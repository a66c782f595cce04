using Raylib_cs;
using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// The sound output. The window host opens it; without it (tests, scripted rounds, no sound card) every call is
/// a silent no-op and one log line says so. Clips are loaded on first play and kept until the device closes.
/// Main thread only.
/// </summary>
internal static class AudioDevice
{
    private static readonly Dictionary<AudioClip, Sound> Sounds = [];

    public static bool IsReady { get; private set; }

    /// <summary>Opens the default sound device; false (and one log line) when there is none.</summary>
    public static bool Open()
    {
        if (IsReady)
        {
            return true;
        }

        // The terminal stays quiet unless asked: the sound library's own complaints go to the log.
        bool caught = !Log.EchoToConsole && AlsaMessages.Catch();
        InitAudioDevice();
        if (caught)
        {
            AlsaMessages.Release();
        }

        IsReady = IsAudioDeviceReady();
        if (!IsReady)
        {
            TellSilent("no sound device could be opened");
        }
        else
        {
            AudioMixer.ApplyMaster();
        }

        return IsReady;
    }

    public static void Close()
    {
        if (!IsReady)
        {
            return;
        }

        foreach (Sound s in Sounds.Values)
        {
            UnloadSound(s);
        }

        Sounds.Clear();
        CloseAudioDevice();
        IsReady = false;
    }

    /// <summary>Logs, once per context (a run of the game), that sounds are silent.</summary>
    public static void TellSilent(string why)
    {
        if (EngineContext.Current.Get<SilenceNotice>().Told)
        {
            return;
        }

        EngineContext.Current.Get<SilenceNotice>().Told = true;
        Log.Info($"audio: {why}; sounds are silent");
    }

    /// <summary>A new voice for the clip, looping or not; null without a device.</summary>
    public static AudioVoice? NewVoice(AudioClip clip, bool loop)
    {
        if (!IsReady)
        {
            TellSilent("there is no sound device (no window, or none could be opened)");
            return null;
        }

        if (loop)
        {
            return AudioVoice.Looping(clip);
        }

        if (!Sounds.TryGetValue(clip, out Sound sound))
        {
            sound = Load(clip);
            Sounds.Add(clip, sound);
        }

        // An alias of an invalid sound crashes raylib; only alias valid ones.
        return IsSoundValid(sound) ? AudioVoice.OneShot(LoadSoundAlias(sound)) : null;
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        short[] pcm = Synth.ToPcm16(clip.Samples);
        int bytes = Math.Max(2, pcm.Length * 2);
        var data = (short*)MemAlloc((uint)bytes);
        pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
        var wave = new Wave
        {
            SampleCount = (uint)pcm.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        Sound sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    // The device and its loaded sounds are the process's (one audio device); whether this run was told is its own.
    private sealed class SilenceNotice
    {
        public bool Told;
    }
}
