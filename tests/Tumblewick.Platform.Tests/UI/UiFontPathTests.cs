using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Tests.UI;

/// <summary>Where the UI font is read from: the copy a package carries beside the game wins over the system's.</summary>
public sealed class UiFontPathTests
{
    [Fact]
    public void The_font_beside_the_game_is_used_before_the_systems_and_the_systems_without_it()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Fonts");
        string beside = Path.Combine(folder, "DejaVuSans.ttf");
        Assert.False(Directory.Exists(folder), $"{folder} is left over from an earlier run");
        Assert.Equal(UiFont.SystemPath, UiFont.DefaultPath);

        Directory.CreateDirectory(folder);
        try
        {
            // The same bytes as the system's wherever it exists, so a window test that reads it meanwhile draws the same.
            if (File.Exists(UiFont.SystemPath))
            {
                File.Copy(UiFont.SystemPath, beside);
            }
            else
            {
                File.WriteAllBytes(beside, [0]);
            }

            Assert.Equal(beside, UiFont.DefaultPath);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
