using Tumblewick.Platform.Core;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// The volumes over every source: a master volume on the device, one per channel on each source, and an optional
/// silence while the window does not have the focus. Values are 0 (silent) to 1. Main thread only.
/// </summary>
public static class AudioMixer
{
    /// <summary>Goes up whenever a channel's volume changes, so sources re-apply theirs only then.</summary>
    internal static int Version
    {
        get => S.Version;
        private set => S.Version = value;
    }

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
            Version++;
        }
    }

    public static float EffectsVolume
    {
        get => S.Effects;
        set
        {
            S.Effects = Clamp(value);
            Version++;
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

    /// <summary>Sets the device's master volume; the device calls it again when it opens.</summary>
    internal static void ApplyMaster()
    {
        if (AudioDevice.IsReady)
        {
            SetMasterVolume(EffectiveMaster);
        }
    }

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public float Master = 1f;
        public float Music = 1f;
        public float Effects = 1f;
        public bool MuteWhenUnfocused;
        public bool Focused = true;
        public int Version;
    }
}
