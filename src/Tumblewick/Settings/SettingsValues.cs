using Tumblewick.Platform.Host;

namespace Tumblewick.Settings;

/// <summary>One set of the player's settings; the defaults are a new player's. Volumes run from 0 to 1.</summary>
public sealed record SettingsValues
{
    public static readonly SettingsValues Defaults = new();

    public float MasterVolume { get; init; } = 1f;

    public float MusicVolume { get; init; } = 1f;

    public float EffectsVolume { get; init; } = 1f;

    public WindowMode DisplayMode { get; init; } = WindowMode.Windowed;

    /// <summary>The window's size in windowed mode.</summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>The monitor to play on, from 0 (the primary).</summary>
    public int Monitor { get; init; }

    public ShadowQuality Shadows { get; init; } = ShadowQuality.Medium;

    /// <summary>Smoothed edges (four samples a pixel); takes a new window, so the next start.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>The patterned, lit and fogged look; false is the plain one.</summary>
    public bool FullArt { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>The most frames a second, 0 for no cap.</summary>
    public int FrameCap { get; init; }

    /// <summary>Big hits slow the game down for a moment.</summary>
    public bool SlowMotion { get; init; } = true;

    /// <summary>A see-through figure replays the level's best fall beside yours.</summary>
    public bool Ghost { get; init; } = true;

    /// <summary>The camera frames the round itself; false leaves it where the player drags it.</summary>
    public bool FollowCamera { get; init; } = true;

    /// <summary>The biggest hits shake the view.</summary>
    public bool CameraShake { get; init; } = true;

    public bool ShowFps { get; init; }

    public bool MuteWhenUnfocused { get; init; }
}
