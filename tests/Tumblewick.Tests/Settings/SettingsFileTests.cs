/*
 * Tests the settings file through PlayerSettings: a change is written and read back whole, a bad
 * value or an unreadable file falls back to defaults with one warning, and command-line overrides
 * stay out of the file. Tests put text on disk or change a loaded object, then load again and
 * compare complete SettingsValues, so a setting that moved by accident fails too. The override
 * test goes through SettingsApplier.Install, which also sets static state in the renderer, camera
 * and feedback, and Dispose restores the art switch.
 */
using System.Text.Json;
using Tumblewick.Platform.Host;
using Tumblewick.Settings;

namespace Tumblewick.Tests.Settings;

/// <summary>Every setting survives settings.json, and a bad value of any of them gives its default and a line naming it.</summary>
public sealed class SettingsFileTests : IDisposable
{
    // The art switch is left to the tests that set it before their fixture; these put it back themselves.
    public void Dispose() => Platform.Rendering.Renderer.ArtPass = true;

    /// <summary>
    /// Pairs a JSON member name with the setting to change. A value equal to the default would
    /// prove nothing, since a setting that was not saved comes back as its default.
    /// </summary>
    public static TheoryData<string, SettingsValues> Changed => new()
    {
        { "masterVolume", SettingsValues.Defaults with { MasterVolume = 0.3f } },
        { "musicVolume", SettingsValues.Defaults with { MusicVolume = 0f } },
        { "effectsVolume", SettingsValues.Defaults with { EffectsVolume = 0.7f } },
        { "displayMode", SettingsValues.Defaults with { DisplayMode = WindowMode.Borderless } },
        { "displayMode", SettingsValues.Defaults with { DisplayMode = WindowMode.Fullscreen } },
        { "windowWidth", SettingsValues.Defaults with { WindowWidth = 1920, WindowHeight = 1080 } },
        { "monitor", SettingsValues.Defaults with { Monitor = 1 } },
        { "shadows", SettingsValues.Defaults with { Shadows = ShadowQuality.Off } },
        { "shadows", SettingsValues.Defaults with { Shadows = ShadowQuality.High } },
        { "msaa", SettingsValues.Defaults with { Msaa = false } },
        { "fullArt", SettingsValues.Defaults with { FullArt = false } },
        { "vsync", SettingsValues.Defaults with { VSync = false } },
        { "frameCap", SettingsValues.Defaults with { FrameCap = 144 } },
        { "slowMotion", SettingsValues.Defaults with { SlowMotion = false } },
        { "followCamera", SettingsValues.Defaults with { FollowCamera = false } },
        { "cameraShake", SettingsValues.Defaults with { CameraShake = false } },
        { "hitEffects", SettingsValues.Defaults with { HitEffects = false } },
        { "clipSize", SettingsValues.Defaults with { ClipSize = ClipSize.Large } },
        { "showFps", SettingsValues.Defaults with { ShowFps = true } },
        { "muteWhenUnfocused", SettingsValues.Defaults with { MuteWhenUnfocused = true } },
    };

    [Theory]
    [MemberData(nameof(Changed))]
    public void A_changed_setting_is_read_back_by_the_next_start(string member, SettingsValues changed)
    {
        using var game = new GameFixture();
        // The lambda ignores the current values and puts in the whole row.
        PlayerSettings.Load(game.DataPath).Change(_ => changed);

        string text = File.ReadAllText(Path.Combine(game.DataPath, PlayerSettings.FileName));
        Assert.Contains($"\"{member}\"", text);
        Assert.Equal(changed, PlayerSettings.Load(game.DataPath).Values);
        Assert.Empty(game.Warnings);
    }

    /// <summary>
    /// The value is raw JSON, so a text value carries its own escaped quotes. The cases cover the
    /// wrong type as well as the wrong range: 700.5 lies between 600 and 4320 but is not whole, and
    /// 320 is whole but under 800.
    /// </summary>
    [Theory]
    [InlineData("masterVolume", "1.5", "a number from 0 to 1")]
    [InlineData("musicVolume", "\"loud\"", "a number from 0 to 1")]
    [InlineData("displayMode", "\"maximised\"", "one of \"windowed\", \"borderless\", \"fullscreen\"")]
    [InlineData("windowWidth", "320", "a whole number from 800 to 7680")]
    [InlineData("windowHeight", "700.5", "a whole number from 600 to 4320")]
    [InlineData("monitor", "-1", "a whole number from 0 to 15")]
    [InlineData("shadows", "2048", "one of \"off\", \"low\", \"medium\", \"high\"")]
    [InlineData("frameCap", "null", "a whole number from 0 to 1000")]
    [InlineData("vsync", "\"yes\"", "true or false")]
    [InlineData("showFps", "1", "true or false")]
    public void A_bad_value_gives_that_setting_its_default_and_a_line_and_keeps_the_others(string member, string value, string said)
    {
        using var game = new GameFixture();
        string path = Path.Combine(game.DataPath, PlayerSettings.FileName);
        // For masterVolume this gives {"masterVolume": 1.5, "fullArt": false}. The second member
        // is valid and off its default, so it shows that the rest of the file is still used.
        string text = $"{{\"{member}\": {value}, \"fullArt\": false}}";
        File.WriteAllText(path, text);

        PlayerSettings settings = PlayerSettings.Load(game.DataPath);

        Assert.Equal(SettingsValues.Defaults with { FullArt = false }, settings.Values);
        string line = Assert.Single(game.Warnings);
        Assert.Contains(path, line);
        Assert.Contains(member, line);
        Assert.Contains(said, line);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("{\"masterVolume\": 0.5,")]
    [InlineData("\"masterVolume\"")]
    [InlineData("")]
    public void A_broken_file_gives_the_defaults_and_stays_as_it_is_until_a_setting_changes(string text)
    {
        using var game = new GameFixture();
        string path = Path.Combine(game.DataPath, PlayerSettings.FileName);
        File.WriteAllText(path, text);

        PlayerSettings settings = PlayerSettings.Load(game.DataPath);

        Assert.Equal(SettingsValues.Defaults, settings.Values);
        Assert.Contains(path, Assert.Single(game.Warnings));
        Assert.Equal(text, File.ReadAllText(path));

        // The change replaces the broken text. The result is parsed directly because Load would
        // hide an unreadable file behind the defaults.
        settings.Change(static v => v with { ShowFps = true });
        using JsonDocument written = JsonDocument.Parse(File.ReadAllText(path));
        Assert.True(written.RootElement.GetProperty("showFps").GetBoolean());
    }

    [Fact]
    public void A_command_line_override_lasts_one_run_and_the_file_keeps_the_players_choice()
    {
        using var game = new GameFixture();
        string path = Path.Combine(game.DataPath, PlayerSettings.FileName);
        // High is saved before the overrides are installed, so the run's Low and the file's High
        // can be told apart below.
        PlayerSettings.Load(game.DataPath).Change(static v => v with { Shadows = ShadowQuality.High, FullArt = true });
        game.NextProcess();
        // The size option fills two settings, so 800x600 becomes WindowWidth 800 and WindowHeight
        // 600; simple art and the free camera turn FullArt and FollowCamera off.
        GameOptions options = GameOptions.Parse(["--shadows", "low", "--art", "simple", "--no-shake", "--camera", "free", "--size", "800x600"], out _)!;

        PlayerSettings settings = SettingsApplier.Install(options.Overlay);

        // Quality is Manual although no option names it: the overrides switch automatic quality
        // off for this run, while the file read below still has the default.
        Assert.Equal(
            new SettingsValues { Quality = QualityMode.Manual, Shadows = ShadowQuality.Low, FullArt = false, CameraShake = false, FollowCamera = false, WindowWidth = 800, WindowHeight = 600 },
            settings.Values);
        Assert.False(Platform.Rendering.Renderer.ArtPass);
        Assert.Equal(1024, Platform.Rendering.Renderer.ShadowMapSize);
        Assert.False(Tumblewick.Cameras.FollowCamera.Automatic);
        Assert.False(Tumblewick.Feedback.HitFeedback.ShakeEnabled);
        Assert.Equal(ShadowQuality.High, PlayerSettings.Load(game.DataPath).Values.Shadows);

        // A change the player makes is theirs: it is written, the other overrides stay out of the file.
        settings.Change(static v => v with { ShowFps = true });
        // What is written is the saved choice plus this change: shadows stay High and the art
        // stays full, although the object in memory still has the overridden values.
        PlayerSettings next = PlayerSettings.Load(game.DataPath);
        Assert.Equal(SettingsValues.Defaults with { Shadows = ShadowQuality.High, ShowFps = true }, next.Values);
        Assert.False(settings.Values.FullArt);
        Assert.True(File.Exists(path));
    }
}
