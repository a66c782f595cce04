/*
 * Checks that a notice handed to SavedGameNotice before the first scene appears as one alert,
 * survives a scene change and does not return, and that a null notice raises no alert.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using Tumblewick.Privacy;
using Tumblewick.Tests.Privacy;

namespace Tumblewick.Tests.Services;

public sealed class SavedGameNoticeTests
{
    [Fact]
    public void The_notice_shows_once_over_the_first_scene_and_stays_through_its_hand_over_to_Game()
    {
        using GameFixture game = ConsentScenes.Begin();
        // With the agreement already stored, Privacy hands over to Game by itself within the three
        // frames, so the box has to outlive that change.
        game.Store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        SavedGameNotice.ShowOverFirstScene("The saved game was damaged.");

        game.Host.Load("Privacy");
        game.Host.Run(3);

        Assert.Equal("Game", SceneManager.ActiveSceneName);
        AlertModal box = Assert.IsType<AlertModal>(ModalLayer.Top);
        Assert.Equal("The saved game was damaged.", box.Message);
        Assert.Single(ServiceCallLog.Of(NativeDialogs.Service), c => c.Call == nameof(NativeDialogs.ShowAlert));

        box.Press();
        // Another load after closing shows that the notice is used up, not raised for each scene.
        SceneManager.LoadScene("Game");
        game.Host.Run(2);
        Assert.Null(ModalLayer.Top);
    }

    [Fact]
    public void Without_a_notice_nothing_shows()
    {
        using GameFixture game = ConsentScenes.Begin();
        SavedGameNotice.ShowOverFirstScene(null);

        game.Host.Load("Privacy");

        Assert.DoesNotContain(ServiceCallLog.Of(NativeDialogs.Service), c => c.Call == nameof(NativeDialogs.ShowAlert));
    }
}
