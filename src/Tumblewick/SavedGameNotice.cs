using Tumblewick.Platform.Core;
using Tumblewick.Services;

namespace Tumblewick;

/// <summary>
/// Tells the player what happened to the saved game as it was opened (salvaged from a damaged file, or played
/// without being kept): one alert over the first scene, before anything else can be pressed.
/// </summary>
public static class SavedGameNotice
{
    /// <summary>Shows <paramref name="notice"/> once the next scene has loaded; nothing when it is null.</summary>
    public static void ShowOverFirstScene(string? notice)
    {
        if (notice is null)
        {
            return;
        }

        void Show(Scene _)
        {
            SceneManager.SceneLoaded -= Show;
            DeviceNotifications.ShowMessage(notice);
        }

        SceneManager.SceneLoaded += Show;
    }
}
