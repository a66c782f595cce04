/*
 * Calls ScreenCapture.Validate, which returns null for an acceptable request or the reason for
 * refusing it, and hands back the full path through its out parameter.
 */
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>What a screenshot request refuses before anything is drawn.</summary>
public sealed class ScreenCaptureTests
{
    /// <summary>
    /// Each row breaks a single rule so that the reason is unambiguous; 0 and 9 sit just outside
    /// the two ends of 1..8.
    /// </summary>
    [Theory]
    [InlineData("", 1, "no file name")]
    [InlineData("shot.jpg", 1, "must end in .png")]
    [InlineData("/no/such/folder/shot.png", 1, "does not exist")]
    [InlineData("shot.png", 0, "outside 1..8")]
    [InlineData("shot.png", 9, "outside 1..8")]
    public void Bad_paths_and_factors_are_refused_with_the_reason(string path, int factor, string reason)
    {
        string? error = ScreenCapture.Validate(path, factor, out _);

        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_path_is_taken_as_given_made_absolute()
    {
        string path = Path.Combine(Path.GetTempPath(), "shot.png");

        Assert.Null(ScreenCapture.Validate(path, 2, out string full));
        Assert.Equal(path, full);
    }

    [Fact]
    public void A_name_that_is_a_symbolic_link_is_refused()
    {
        string folder = Directory.CreateTempSubdirectory("tumblewick-shot-").FullName;
        try
        {
            string shot = Path.Combine(folder, "shot.png");
            // Nothing exists at the link's target, so the refusal has to come from the link itself
            // and not from a file found behind it.
            File.CreateSymbolicLink(shot, Path.Combine(folder, "elsewhere.png"));

            Assert.Contains("is a symbolic link", ScreenCapture.Validate(shot, 1, out _), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
