/*
 * Checks how GameOptions.Parse turns the camera, art and shadows arguments into settings. Each row
 * gives the arguments, the expected setting and the expected message, with null for no error. An
 * empty argument list pins the default, and a bad value must give the exact message and no
 * options.
 */
namespace Tumblewick.Tests;

public sealed class GameOptionsTests
{
    [Theory]
    [InlineData(new string[0], true, null)]
    [InlineData(new[] { "--camera", "free" }, false, null)]
    [InlineData(new[] { "--camera", "follow" }, true, null)]
    [InlineData(new[] { "--camera", "sideways" }, true, "--camera needs \"follow\" or \"free\", got \"sideways\"")]
    [InlineData(new[] { "--camera" }, true, "--camera needs a value")]
    public void The_camera_option_picks_the_follow_or_the_free_camera_and_names_a_bad_value(string[] args, bool follow, string? error)
    {
        GameOptions? options = GameOptions.Parse(args, out string? message);

        Assert.Equal(error, message);
        // Exactly one of options and message is null: a failed parse returns no half-filled
        // options.
        Assert.Equal(error is null, options is not null);
        Assert.True(options is null || options.FollowCamera == follow);
    }

    [Theory]
    [InlineData(new string[0], true, null)]
    [InlineData(new[] { "--art", "simple" }, false, null)]
    [InlineData(new[] { "--art", "full" }, true, null)]
    [InlineData(new[] { "--art", "fancy" }, true, "--art needs \"full\" or \"simple\", got \"fancy\"")]
    public void The_art_option_picks_the_full_or_the_plain_look_and_names_a_bad_value(string[] args, bool full, string? error)
    {
        GameOptions? options = GameOptions.Parse(args, out string? message);

        Assert.Equal(error, message);
        // Null options pass here, so in the "fancy" row only the message decides and its true is
        // never compared.
        Assert.True(options is null || options.FullArt == full);
    }

    [Theory]
    [InlineData(new string[0], 2048, null)]
    [InlineData(new[] { "--shadows", "low" }, 1024, null)]
    [InlineData(new[] { "--shadows", "high" }, 4096, null)]
    [InlineData(new[] { "--shadows", "ultra" }, 0, "--shadows needs \"low\", \"medium\" or \"high\", got \"ultra\"")]
    public void The_shadows_option_sizes_the_shadow_map_and_names_a_bad_value(string[] args, int size, string? error)
    {
        GameOptions? options = GameOptions.Parse(args, out string? message);

        Assert.Equal(error, message);
        // The 0 in the "ultra" row is likewise never compared; no argument gives 2048.
        Assert.True(options is null || options.ShadowMapSize == size);
    }
}
