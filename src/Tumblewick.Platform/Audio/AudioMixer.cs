using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// The volumes over every source: a master volume on the device, one per channel on each source, and an optional
/// silence while the window does not have the focus. Values are 0 (silent) to 1. Main thread only.
/// </summary>
public static class AudioMixer
{
    private static float s_master = 1f;
    private static float s_music = 1f;
    private static float s_effects = 1f;
    private static bool s_muteWhenUnfocused;
    private static bool s_focused = true;

    /// <summary>Goes up whenever a channel's volume changes, so sources re-apply theirs only then.</summary>
    internal static int Version { get; private set; }

    public static float MasterVolume
    {
        get => s_master;
        set
        {
            s_master = Clamp(value);
            ApplyMaster();
        }
    }

    public static float MusicVolume
    {
        get => s_music;
        set
        {
            s_music = Clamp(value);
            Version++;
        }
    }

    public static float EffectsVolume
    {
        get => s_effects;
        set
        {
            s_effects = Clamp(value);
            Version++;
        }
    }

    /// <summary>Silence everything while the window is in the background.</summary>
    public static bool MuteWhenUnfocused
    {
        get => s_muteWhenUnfocused;
        set
        {
            s_muteWhenUnfocused = value;
            ApplyMaster();
        }
    }

    /// <summary>Whether the window has the focus; the window host keeps it current.</summary>
    public static bool WindowFocused
    {
        get => s_focused;
        set
        {
            if (s_focused != value)
            {
                s_focused = value;
                ApplyMaster();
            }
        }
    }

    /// <summary>The master volume the device plays at now: 0 while muted for the lost focus.</summary>
    public static float EffectiveMaster => s_muteWhenUnfocused && !s_focused ? 0f : s_master;

    public static float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? s_music : s_effects;

    /// <summary>Full volumes and the focus rule off, as at process start.</summary>
    public static void Reset()
    {
        s_master = s_music = s_effects = 1f;
        s_muteWhenUnfocused = false;
        s_focused = true;
        Version++;
        ApplyMaster();
    }

    /// <summary>Sets the device's master volume; the device calls it again when it opens.</summary>
    internal static void ApplyMaster()
    {
        if (AudioDevice.IsReady)
        {
            SetMasterVolume(EffectiveMaster);
        }
    }

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
