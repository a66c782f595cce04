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

    /// <summary>Automatic picks the shadows, smooth edges and art below from the frame rate; Manual keeps them as set.</summary>
    public QualityMode Quality { get; init; } = QualityMode.Automatic;

    /// <summary>Whether automatic quality opens the next window with smooth edges; it turns this off when it had to drop them.</summary>
    public bool AutoSmoothEdges { get; init; } = true;

    public ShadowQuality Shadows { get; init; } = ShadowQuality.Medium;

    /// <summary>Smoothed edges (four samples a pixel). Turning them on in a window opened without them takes the next start.</summary>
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

    /// <summary>Hits throw particles and flash limbs, and slow motion shows its cue.</summary>
    public bool HitEffects { get; init; } = true;

    public bool ShowFps { get; init; }

    /// <summary>The size clips are saved at.</summary>
    public ClipSize ClipSize { get; init; } = ClipSize.Small;

    public bool MuteWhenUnfocused { get; init; }
}
