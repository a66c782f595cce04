using Raylib_cs;
using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// The sound output: one stereo stream fed with the mixer's frames. The window host opens it; without it (tests,
/// scripted rounds, no sound card) the mix still runs for a recorder and one log line says sounds are silent.
/// The frame loop queues each frame's samples in a ring and tops the stream up without waiting. Main thread only.
/// </summary>
internal static class AudioDevice
{
    // Each refill of the stream; about 46 ms, so a frame late by a little never runs the device dry.
    private const int PushFrames = 2048;

    // A quarter second of queued sound at most: beyond it the oldest frames go, so the sound never lags behind.
    private const int RingFrames = MixEngine.SampleRate / 4;

    private static readonly short[] Ring = new short[RingFrames * 2];
    private static readonly short[] Push = new short[PushFrames * 2];
    private static int s_read;
    private static int s_count;
    private static AudioStream s_stream;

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

        if (!IsAudioDeviceReady())
        {
            TellSilent("no sound device could be opened");
            return false;
        }

        SetAudioStreamBufferSizeDefault(PushFrames);
        s_stream = LoadAudioStream(MixEngine.SampleRate, 16, 2);
        if (!IsAudioStreamValid(s_stream))
        {
            CloseAudioDevice();
            TellSilent("the sound device gave no stream");
            return false;
        }

        s_read = s_count = 0;
        PlayAudioStream(s_stream);
        IsReady = true;
        return true;
    }

    public static void Close()
    {
        if (!IsReady)
        {
            return;
        }

        UnloadAudioStream(s_stream);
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

    /// <summary>Queues a frame's mix and hands the stream whatever buffers it has finished playing.</summary>
    public static unsafe void Feed(ReadOnlySpan<float> stereo, int frames)
    {
        if (!IsReady)
        {
            return;
        }

        for (int i = 0; i < frames; i++)
        {
            if (s_count == RingFrames)
            {
                s_read = (s_read + 1) % RingFrames;
                s_count--;
            }

            int at = (s_read + s_count) % RingFrames;
            Ring[2 * at] = WavRecorder.ToPcm(stereo[2 * i]);
            Ring[(2 * at) + 1] = WavRecorder.ToPcm(stereo[(2 * i) + 1]);
            s_count++;
        }

        while (IsAudioStreamProcessed(s_stream))
        {
            // Short of frames (a slow frame), the rest of the buffer is silence rather than a stall.
            Array.Clear(Push);
            int n = Math.Min(PushFrames, s_count);
            for (int i = 0; i < n; i++)
            {
                int at = (s_read + i) % RingFrames;
                Push[2 * i] = Ring[2 * at];
                Push[(2 * i) + 1] = Ring[(2 * at) + 1];
            }

            s_read = (s_read + n) % RingFrames;
            s_count -= n;
            fixed (short* p = Push)
            {
                UpdateAudioStream(s_stream, p, PushFrames);
            }

            if (n < PushFrames)
            {
                break;
            }
        }
    }

    // The device is the process's (one audio device); whether this run was told is its own.
    private sealed class SilenceNotice
    {
        public bool Told;
    }
}
