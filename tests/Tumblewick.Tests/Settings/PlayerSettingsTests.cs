/*
 * Checks that the slow-motion setting survives being saved and loaded again, and what happens when
 * its file is missing or broken. Loading only reads, so the file appears or is replaced when a
 * setting is changed. The tests call Load afresh after a change, so the value they see comes from
 * the file and not from an object in memory.
 */
using Tumblewick.Settings;

namespace Tumblewick.Tests.Settings;

public sealed class PlayerSettingsTests
{
    [Fact]
    public void A_changed_setting_is_read_back_by_the_next_start_and_a_missing_file_gives_the_defaults()
    {
        using var game = new GameFixture();
        string path = Path.Combine(game.DataPath, PlayerSettings.FileName);
        Assert.True(PlayerSettings.Load(game.DataPath).SlowMotion);
        Assert.False(File.Exists(path));

        PlayerSettings.Load(game.DataPath).SetSlowMotion(false);
        Assert.False(PlayerSettings.Load(game.DataPath).SlowMotion);
        Assert.False(File.Exists(path + ".tmp"));

        PlayerSettings.Load(game.DataPath).SetSlowMotion(true);
        Assert.True(PlayerSettings.Load(game.DataPath).SlowMotion);
        Assert.Empty(game.Warnings);
    }

    [Theory]
    [InlineData("{\"slowMotion\": fals", "cannot be read")]
    [InlineData("[false]", "one JSON object")]
    [InlineData("{\"slowMotion\": 0}", "slowMotion must be true or false")]
    public void A_broken_file_gives_a_line_and_the_defaults_and_is_kept_until_a_setting_changes(string text, string said)
    {
        using var game = new GameFixture();
        string path = Path.Combine(game.DataPath, PlayerSettings.FileName);
        File.WriteAllText(path, text);

        PlayerSettings settings = PlayerSettings.Load(game.DataPath);

        Assert.True(settings.SlowMotion);
        string line = Assert.Single(game.Warnings);
        Assert.Contains(path, line);
        Assert.Contains(said, line);
        Assert.Equal(text, File.ReadAllText(path));

        // Slow motion is on by default, so reading false back shows that the broken text was
        // replaced by a readable file.
        settings.SetSlowMotion(false);
        Assert.False(PlayerSettings.Load(game.DataPath).SlowMotion);
    }
}
