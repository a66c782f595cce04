using Tumblewick.Cameras;
using Tumblewick.Feedback;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Replay;

namespace Tumblewick.Settings;

/// <summary>Puts the player's settings into effect: the mixer, the window, the renderer and the game's own switches.</summary>
public static class SettingsApplier
{
    /// <summary>The automatic quality, fed every frame's time while the settings ask for it.</summary>
    public static AutoQuality AutoQuality => S.AutoQuality;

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
        S.Followed = settings;
        Apply(settings.Values);
    }

    /// <summary>The values in effect: under automatic quality its smooth edges, shadows and art replace the player's.</summary>
    public static SettingsValues Effective(SettingsValues v) => v.Quality == QualityMode.Automatic ? AutoQuality.Applied(v) : v;

    public static void Apply(SettingsValues settings)
    {
        SettingsValues v = Effective(settings);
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
        Renderer.Multisample = v.Msaa;
        FollowCamera.Automatic = v.FollowCamera;
        HitFeedback.ShakeEnabled = v.CameraShake;
        HitFeedback.EffectsEnabled = v.HitEffects;
        SlowMotion.SwitchedOn = v.SlowMotion;
        ClipSaver.Large = v.ClipSize == ClipSize.Large;
        FrameRateCounter.Visible = v.ShowFps;
    }

    private static AutoQuality CreateAutoQuality()
    {
        var auto = new AutoQuality();
        auto.Changed += static () =>
        {
            if (S.Followed is { } settings)
            {
                Apply(settings.Values);
            }
        };
        return auto;
    }

    /// <summary>Whether the window opens with smooth edges: the player's choice, or automatic quality's from the last start.</summary>
    public static bool SmoothEdgesAtStart(SettingsValues v) => v.Quality == QualityMode.Automatic ? v.AutoSmoothEdges : v.Msaa;

    /// <summary>
    /// From now on every frame's time goes to the automatic quality while the settings ask for it: for play in a
    /// window only, as a scripted run (screenshots, tests) must draw the same pictures however fast it runs.
    /// </summary>
    public static void AdaptToFrames(bool smoothEdges)
    {
        AutoQuality.Reset(smoothEdges);
        Engine.InputDispatch -= FeedAutoQuality;
        Engine.InputDispatch += FeedAutoQuality;
    }

    /// <summary>After play: keeps in the settings whether automatic quality wants smooth edges at the next start.</summary>
    public static void RememberAutoQuality(PlayerSettings settings)
    {
        bool smooth = AutoQuality.SmoothEdgesNextStart;
        if (settings.Values.Quality == QualityMode.Automatic && settings.Values.AutoSmoothEdges != smooth)
        {
            settings.Change(v => v with { AutoSmoothEdges = smooth });
        }
    }

    private static void FeedAutoQuality()
    {
        if (S.Followed?.Values.Quality == QualityMode.Automatic)
        {
            AutoQuality.Frame(Time.RealDeltaTime);
        }
    }

    /// <summary>Texels along a side of the shadow map for a quality (the renderer's size for Off is never used).</summary>
    public static int ShadowMapSize(ShadowQuality quality) => quality switch
    {
        ShadowQuality.Low => 1024,
        ShadowQuality.High => 4096,
        _ => 2048,
    };

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly AutoQuality AutoQuality = CreateAutoQuality();
        public PlayerSettings? Followed;
    }
}
