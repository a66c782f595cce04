/*
 * Drives the settings screen in a headless game by keys and pointer, and checks the text shown,
 * the state of the subsystem behind it and the values in settings.json. Most tests start the game,
 * hand PlayerSettings.Current to SettingsApplier and open the screen from the pause menu; the
 * game-over test uses that screen's button instead. Input takes effect when the host steps, so the
 * Tap and Click helpers step after it. Much of the checked state is static, which is why Dispose
 * resets the renderer switches and the automatic quality.
 */
using Tumblewick.Cameras;
using Tumblewick.Feedback;
using Tumblewick.Pause;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Settings;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Settings;

/// <summary>The settings screen changes each setting at once, by keys alone, and writes it to settings.json.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    // The art switch is left to the tests that set it before their fixture; these put it back themselves.
    public void Dispose()
    {
        Platform.Rendering.Renderer.ArtPass = true;
        Platform.Rendering.Renderer.Multisample = true;
        SettingsApplier.AutoQuality.Reset();
    }

    /// <summary>
    /// Expected texts are one step from the defaults. Window mode wraps round, so one step left
    /// from the first value reaches Full screen. Shadows start at Medium, and they show no (auto)
    /// suffix because a change made here ends automatic quality.
    /// </summary>
    [Theory]
    [InlineData("Master volume", -1, "90%")]
    [InlineData("Music", -1, "90%")]
    [InlineData("Effects", -1, "90%")]
    [InlineData("Mute in background", 1, "On")]
    [InlineData("Window mode", 1, "Borderless")]
    [InlineData("Window mode", -1, "Full screen")]
    [InlineData("Window size", 1, "1366 × 768")]
    [InlineData("VSync", 1, "Off")]
    [InlineData("Frame cap", 1, "30")]
    [InlineData("Quality", 1, "Manual")]
    [InlineData("Shadows", -1, "Low")]
    [InlineData("Shadows", 1, "High")]
    [InlineData("Smooth edges (MSAA)", 1, "Off")]
    [InlineData("Art", 1, "Simple")]
    [InlineData("Slow motion (M)", 1, "Off")]
    [InlineData("Camera", 1, "Free")]
    [InlineData("Camera shake", 1, "Off")]
    [InlineData("Show FPS", 1, "On")]
    public void A_setting_changed_on_the_screen_applies_at_once_and_is_saved(string label, int direction, string shown)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        SettingsApplier.Follow(PlayerSettings.Current);
        SettingsScreen screen = OpenFromMenu(host);
        // Single throws when a label is missing or appears twice, so the row is found by its text
        // and the order of rows may change.
        int row = Enumerable.Range(0, screen.RowCount).Single(i => screen.LabelOf(i) == label);

        for (int i = 0; i < row; i++)
        {
            // Focus starts on row 0, so as many Downs as the row's index reach it.
            Tap(host, Key.Down);
        }

        Assert.Equal(row, screen.Focus);
        Tap(host, direction < 0 ? Key.Left : Key.Right);

        Assert.Equal(shown, screen.ShownValue(row));
        Assert.True(InEffect(label, shown), $"{label} shows {shown} but is not in effect");
        Assert.Equal(PlayerSettings.Current.Values, PlayerSettings.Load(game.DataPath).Values);
        Assert.True(Time.Paused);
    }

    [Fact]
    public void The_screen_shows_what_automatic_quality_chose_and_a_change_there_takes_over_from_it()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        SettingsApplier.Follow(PlayerSettings.Current);
        SettingsScreen screen = OpenFromMenu(host);
        int shadows = Enumerable.Range(0, screen.RowCount).Single(i => screen.LabelOf(i) == "Shadows");
        int msaa = Enumerable.Range(0, screen.RowCount).Single(i => screen.LabelOf(i) == "Smooth edges (MSAA)");

        // Two windows of slow frames: smooth edges off, then the low shadows.
        for (int i = 0; i < AutoQuality.WindowFrames * 2; i++)
        {
            // 50 ms is about three times the 16.7 ms a frame has at 60 a second, so a full window
            // of these brings one step down. The time is fed in directly and does not depend on
            // the machine.
            SettingsApplier.AutoQuality.Frame(0.05f);
        }

        Assert.Equal("Off (auto)", screen.ShownValue(msaa));
        Assert.Equal("Low (auto)", screen.ShownValue(shadows));
        Assert.Equal(1024, Renderer.ShadowMapSize);
        Assert.False(Renderer.Multisample);

        // The step starts from the automatic Low and gives Medium; from the stored Medium it would
        // have given High.
        screen.StepRow(shadows, 1);

        Assert.Equal(QualityMode.Manual, PlayerSettings.Current.Values.Quality);
        Assert.Equal("Medium", screen.ShownValue(shadows));
        // Smooth edges keep the value that automatic quality had reached instead of jumping back
        // to the stored On when it hands over.
        Assert.Equal("Off", screen.ShownValue(msaa));
        Assert.Equal(PlayerSettings.Current.Values, PlayerSettings.Load(game.DataPath).Values);
    }

    [Fact]
    public void The_pointer_steps_a_setting_it_clicks_and_Back_returns_to_the_menu()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        SettingsApplier.Follow(PlayerSettings.Current);
        SettingsScreen screen = OpenFromMenu(host);
        int fps = Enumerable.Range(0, screen.RowCount).Single(i => screen.LabelOf(i) == "Show FPS");

        Click(host, screen.LineRect(fps).Center with { X = screen.LineRect(fps).X + 20 });
        Assert.Equal("On", screen.ShownValue(fps));
        Assert.True(FrameRateCounter.Visible);

        // Two lines follow the settings rows: Reset at index RowCount and Back at RowCount + 1.
        Click(host, screen.LineRect(screen.RowCount + 1).Center);
        Assert.False(screen.IsOpen);
        Assert.True(SceneManager.FindObjectOfType<PauseMenu>()!.IsMenuOpen);
    }

    [Fact]
    public void Reset_to_defaults_puts_back_every_setting_and_writes_them()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        SettingsApplier.Follow(PlayerSettings.Current);
        PlayerSettings.Current.Change(static v => v with { ShowFps = true, Quality = QualityMode.Manual, FullArt = false, MasterVolume = 0.2f, Shadows = ShadowQuality.Off });
        SettingsScreen screen = OpenFromMenu(host);
        Assert.False(Renderer.ShadowsEnabled);

        // Up from the first row wraps to Back; one more up is Reset.
        Tap(host, Key.Up);
        Tap(host, Key.Up);
        Tap(host, Key.Enter);

        Assert.Equal(SettingsValues.Defaults, PlayerSettings.Current.Values);
        Assert.Equal(SettingsValues.Defaults, PlayerSettings.Load(game.DataPath).Values);
        Assert.True(Renderer.ShadowsEnabled);
        Assert.True(Renderer.ArtPass);
        Assert.False(FrameRateCounter.Visible);
        Assert.Equal(1f, AudioMixer.MasterVolume);
        Assert.True(screen.IsOpen);
    }

    [Fact]
    public void The_game_over_screen_opens_the_settings_and_Escape_closes_them_without_the_menu()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        HeadlessHost host = StartGame();
        AimStraightAhead(host);
        LaunchAt(host, 0.05f);
        RunToGameOver(host);
        // Clears whatever modal layers are open at this point, so the count of 0 at the end speaks
        // only for the settings opened below.
        ModalLayer.CloseAll();
        host.Step();

        HeadlessHost.Click(GameOver + "/Settings");
        host.Step();
        PauseMenu menu = SceneManager.FindObjectOfType<PauseMenu>()!;
        Assert.True(menu.IsSettingsOpen);
        Assert.False(Time.Paused);

        // One Escape must close only the settings: it may neither open the pause menu behind them
        // nor ask the game to quit.
        Tap(host, Key.Escape);
        Assert.False(menu.IsSettingsOpen);
        Assert.False(menu.IsMenuOpen);
        Assert.Equal(0, ModalLayer.Count);
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// Escape opens the pause menu, two Downs move from its first entry to Settings and Enter opens
    /// it. An entry added above Settings would make the assertion fail here rather than later in
    /// the test.
    /// </summary>
    private static SettingsScreen OpenFromMenu(HeadlessHost host)
    {
        Tap(host, Key.Escape);
        PauseMenu menu = SceneManager.FindObjectOfType<PauseMenu>()!;
        Tap(host, Key.Down);
        Tap(host, Key.Down);
        Tap(host, Key.Enter);
        Assert.True(menu.IsSettingsOpen);
        return menu.Settings;
    }

    /// <summary>
    /// Press and release fall in separate steps, so the game sees the button down in one frame and
    /// up in the next.
    /// </summary>
    private static void Click(HeadlessHost host, System.Numerics.Vector2 at)
    {
        InputState.MovePointer(at);
        InputState.PressPointer();
        host.Step();
        InputState.ReleasePointer();
        host.Step();
    }

    private static void Tap(HeadlessHost host, Key key)
    {
        HeadlessHost.PressKey(key);
        host.Step();
    }

    /// <summary>
    /// Compares with the exact value a theory row expects, so 90% must arrive in the mixer as 0.9f.
    /// The shown text matters only for the two labels that are tested in both directions; for
    /// example, Low needs a 1024 shadow map and High 4096. A label with no case throws, so a new
    /// row in the theory needs a case here too.
    /// </summary>
    private static bool InEffect(string label, string shown) => label switch
    {
        "Master volume" => AudioMixer.MasterVolume == 0.9f,
        "Music" => AudioMixer.MusicVolume == 0.9f,
        "Effects" => AudioMixer.EffectsVolume == 0.9f,
        "Mute in background" => AudioMixer.MuteWhenUnfocused,
        "Window mode" => Display.Mode == (shown == "Borderless" ? WindowMode.Borderless : WindowMode.Fullscreen),
        "Window size" => Display.Width == 1366 && Display.Height == 768,
        "VSync" => !Display.VSync,
        "Frame cap" => Display.FrameCap == 30,
        "Shadows" => Renderer.ShadowsEnabled && Renderer.ShadowMapSize == (shown == "Low" ? 1024 : 4096),
        "Quality" => PlayerSettings.Current.Values.Quality == QualityMode.Manual,
        "Smooth edges (MSAA)" => !PlayerSettings.Current.Values.Msaa && !Renderer.Multisample,
        "Art" => !Renderer.ArtPass,
        "Slow motion (M)" => !PlayerSettings.Current.SlowMotion,
        "Camera" => !FollowCamera.Automatic,
        "Camera shake" => !HitFeedback.ShakeEnabled,
        "Show FPS" => FrameRateCounter.Visible,
        _ => throw new ArgumentException($"no check for {label}"),
    };
}
