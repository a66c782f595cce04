using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// The context's mix: its <see cref="MixEngine"/>, the volumes over it (master, one per bus, and an optional
/// silence while the window does not have the focus; 0 silent to 1) and where it goes. At the start of every frame it
/// renders the length of sound the frame's time covers, paced by the frames and not by a clock, to the sound device and to the
/// recorder when there is one; with neither, no sound plays. The mix's clock is the frames' real time: a sound
/// started in a frame is heard from that frame's <see cref="Time.UnscaledTime"/>. Main thread only.
/// </summary>
public static class AudioMixer
{
    /// <summary>The voices and buses; sounds start here.</summary>
    public static MixEngine Mix => S.Mix;

    /// <summary>Whether anything listens: sounds only start while the device is open or a recorder runs.</summary>
    public static bool IsAudible => AudioDevice.IsReady || S.Recorder is not null;

    /// <summary>
    /// Writes the mix from the next frame on to <paramref name="recorder"/> (null stops), whether or not a sound
    /// device is open. The caller disposes it.
    /// </summary>
    public static void Record(WavRecorder? recorder) => S.Recorder = recorder;

    public static bool IsRecording => S.Recorder is not null;

    /// <summary>Marks the recording at the mix's next sample with <paramref name="label"/>; nothing when not recording.</summary>
    public static void Mark(string label) => S.Recorder?.Marks.Add((S.Mix.SamplesRendered, label));

    public static float MasterVolume
    {
        get => S.Master;
        set
        {
            S.Master = Clamp(value);
            ApplyMaster();
        }
    }

    public static float MusicVolume
    {
        get => S.Music;
        set
        {
            S.Music = Clamp(value);
            S.Mix.MusicGain = S.Music;
        }
    }

    public static float EffectsVolume
    {
        get => S.Effects;
        set
        {
            S.Effects = Clamp(value);
            S.Mix.EffectsGain = S.Effects;
            S.Mix.UiGain = S.Effects;
        }
    }

    /// <summary>Silence everything while the window is in the background.</summary>
    public static bool MuteWhenUnfocused
    {
        get => S.MuteWhenUnfocused;
        set
        {
            S.MuteWhenUnfocused = value;
            ApplyMaster();
        }
    }

    /// <summary>Whether the window has the focus; the window host keeps it current.</summary>
    public static bool WindowFocused
    {
        get => S.Focused;
        set
        {
            if (S.Focused != value)
            {
                S.Focused = value;
                ApplyMaster();
            }
        }
    }

    /// <summary>The master volume the device plays at now: 0 while muted for the lost focus.</summary>
    public static float EffectiveMaster => S.MuteWhenUnfocused && !S.Focused ? 0f : S.Master;

    public static float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? S.Music : S.Effects;

    private static void ApplyMaster() => S.Mix.MasterGain = EffectiveMaster;

    private static void RenderPassedTime()
    {
        State s = S;
        if (!AudioDevice.IsReady && s.Recorder is null)
        {
            return;
        }

        s.Due += Time.RealDeltaTime * (double)MixEngine.SampleRate;
        int frames = (int)s.Due;
        s.Due -= frames;
        if (s.Block.Length < frames * 2)
        {
            s.Block = new float[frames * 2];
        }

        s.Mix.Render(s.Block, frames);
        s.Recorder?.Write(s.Block, frames);
        AudioDevice.Feed(s.Block, frames);
    }

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly MixEngine Mix = new();
        public float Master = 1f;
        public float Music = 1f;
        public float Effects = 1f;
        public bool MuteWhenUnfocused;
        public bool Focused = true;
        public WavRecorder? Recorder;
        public double Due;

        // The longest frame the loop accepts.
        public float[] Block = new float[(MixEngine.SampleRate / 10 * 2) + 2];

        public State() => Engine.HookTimeAdvanced(RenderPassedTime);
    }
}
