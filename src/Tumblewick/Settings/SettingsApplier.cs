using Tumblewick.Cameras;
using Tumblewick.Feedback;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Replay;

namespace Tumblewick.Settings;

/// <summary>Puts the player's settings into effect: the mixer, the window, the renderer and the game's own switches.</summary>
public static class SettingsApplier
{
    /// <summary>
    /// Reads the data folder's settings, lays this run's command-line options over them with
    /// <paramref name="overlay"/> (without writing the file), puts them into effect and keeps every later change in
    /// effect. The options are the program's, above this folder, so they come as the overlay they make.
    /// </summary>
    public static PlayerSettings Install(Func<SettingsValues, SettingsValues> overlay)
    {
        PlayerSettings settings = PlayerSettings.Current;
        settings.Override(overlay);
        Follow(settings);
        return settings;
    }

    /// <summary>Puts <paramref name="settings"/> into effect now and after each change.</summary>
    public static void Follow(PlayerSettings settings)
    {
        settings.Changed -= Apply;
        settings.Changed += Apply;
        SlowMotion.Flipped -= settings.SetSlowMotion;
        SlowMotion.Flipped += settings.SetSlowMotion;
        Apply(settings.Values);
    }

    public static void Apply(SettingsValues v)
    {
        AudioMixer.MasterVolume = v.MasterVolume;
        AudioMixer.MusicVolume = v.MusicVolume;
        AudioMixer.EffectsVolume = v.EffectsVolume;
        AudioMixer.MuteWhenUnfocused = v.MuteWhenUnfocused;
        Display.Mode = v.DisplayMode;
        Display.SetSize(v.WindowWidth, v.WindowHeight);
        Display.Monitor = v.Monitor;
        Display.VSync = v.VSync;
        Display.FrameCap = v.FrameCap;
        Renderer.ShadowsEnabled = v.Shadows != ShadowQuality.Off;
        if (v.Shadows != ShadowQuality.Off)
        {
            Renderer.ShadowMapSize = ShadowMapSize(v.Shadows);
        }

        Renderer.ArtPass = v.FullArt;
        FollowCamera.Automatic = v.FollowCamera;
        HitFeedback.ShakeEnabled = v.CameraShake;
        HitFeedback.EffectsEnabled = v.HitEffects;
        SlowMotion.SwitchedOn = v.SlowMotion;
        ClipSaver.Large = v.ClipSize == ClipSize.Large;
        FrameRateCounter.Visible = v.ShowFps;
    }

    /// <summary>Texels along a side of the shadow map for a quality (the renderer's size for Off is never used).</summary>
    public static int ShadowMapSize(ShadowQuality quality) => quality switch
    {
        ShadowQuality.Low => 1024,
        ShadowQuality.High => 4096,
        _ => 2048,
    };
}
