/*
 * Drives InterstitialIntegration through the consent scenes and checks which requests go on, which
 * network answers and which account is used. Most tests reach the ready state through Accepted,
 * then call ShowInterstial directly or in rounds of four, and read the result from the game's log
 * lines, the service call log and PlaceholderInterstitial.ShownCount. The pacing counter is shared
 * static state, so the number of requests already made decides what the next one does. Tests that
 * need a special start use Begin and set their switches before loading a scene.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.Services;
using Tumblewick.State;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Services;

/// <summary>Account choice, initialisation and pacing of the interstitials, through the real scenes and the stand-ins.</summary>
public sealed class InterstitialIntegrationTests
{
    private const string HeldBack = "ADS Don't display Interstitial";
    private const string GoesOn = "ADS ShowInterstialGameOverSurvival";

    [Fact]
    public void Requests_1_to_3_are_held_back_the_4th_goes_on_and_the_5th_is_held_back_again()
    {
        using GameFixture game = Accepted();
        // Nine requests cover two full rounds and the start of a third: 4 % 4 and 8 % 4 are 0, so
        // requests 4 and 8 go on, which gives the two shown at the end, and 9 is held back.
        for (int request = 1; request <= 9; request++)
        {
            // Only lines after this index belong to the current request; without the Skip, the
            // line logged by request 4 would also be found for 5 to 9.
            int before = game.Lines.Count;
            InterstitialIntegration.ShowInterstial();
            List<string> lines = game.Lines.Skip(before).Select(l => l.Text).ToList();
            bool goesOn = request % 4 == 0;
            Assert.True(goesOn == lines.Contains(GoesOn), $"request {request}: {string.Join(" | ", lines)}");
            Assert.Equal(!goesOn, lines.Contains(HeldBack));
            // ShowingInterstitial follows the latest request, so it must fall back to false on 5
            // and 9.
            Assert.Equal(goesOn, InterstitialIntegration.ShowingInterstitial);
        }

        Assert.Equal(2, PlaceholderInterstitial.ShownCount);
    }

    [Fact]
    public void Both_networks_ready_shows_the_secondary_networks_interstitial_then_preloads_the_next()
    {
        using GameFixture game = Accepted();
        Assert.True(PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation));
        // Clearing here keeps the start-up calls and the readiness check above out of the exact
        // list below.
        ServiceCallLog.Clear();

        RequestFourTimes();

        // The order is part of the check: both networks are asked before one is shown, and the
        // preload comes last, after the ready interstitial has been used.
        Assert.Equal(
            ["PrimaryAdNetwork.HasInterstitial(\"Default\")", "SecondaryAdNetwork.HasPreloadedInterstitial(null)",
             "SecondaryAdNetwork.ShowInterstitial()", "SecondaryAdNetwork.PreloadInterstitial(null)"],
            GatedCalls());
        Assert.Contains(game.Lines, l => l.Text == "ADS Show Quorvane GooglePlay (secondary network)");
        Assert.Contains(game.Lines, l => l.Text.Contains("secondary ad network closed itself at once", StringComparison.Ordinal));
        Assert.Equal(1, PlaceholderInterstitial.ShownCount);
    }

    [Fact]
    public void Only_the_primary_network_ready_shows_the_primary_networks_interstitial()
    {
        using GameFixture game = Accepted();
        // Showing directly on the network uses up its preloaded interstitial without the preload
        // that ShowInterstial makes afterwards, so only the primary network stays ready. The log
        // is cleared next, or this call would trip the DoesNotContain below.
        SecondaryAdNetwork.ShowInterstitial();
        ServiceCallLog.Clear();

        RequestFourTimes();

        Assert.Contains("PrimaryAdNetwork.ShowInterstitial(\"Default\")", GatedCalls());
        Assert.DoesNotContain("SecondaryAdNetwork.ShowInterstitial()", GatedCalls());
        Assert.Contains(game.Lines, l => l.Text == "ADS Show Quorvane GooglePlay (primary network)");
        Assert.Contains(game.Lines, l => l.Text == "ADS primary network has an interstitial: True");
        Assert.Contains(game.Lines, l => l.Text == "ADS secondary network has an interstitial: False");
    }

    [Fact]
    public void A_request_that_goes_on_with_nothing_ready_shows_nothing_and_uses_up_its_turn()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);

        // Straight after the start nothing is ready yet.
        RequestFourTimes();
        Assert.Equal(0, PlaceholderInterstitial.ShownCount);
        // The networks get time to load here, yet the fifth request is only the first of a new
        // round, because the fourth put the counter back to 0 although it showed nothing. The
        // counter then reads 1.
        game.Host.RunSeconds(1.5f);
        InterstitialIntegration.ShowInterstial();
        Assert.Equal(0, PlaceholderInterstitial.ShownCount);
        Assert.Equal(1, InterstitialIntegration._adCounter);
    }

    [Fact]
    public void Before_acceptance_every_fourth_request_finds_nothing_ready_without_asking_any_network()
    {
        using GameFixture game = Begin();
        // Going straight to Game skips the acceptance in Privacy, so _inited stays false and the
        // readiness lines say False without a network call.
        game.Host.Load("Game");
        ServiceCallLog.Clear();
        RequestFourTimes();
        RequestFourTimes();

        Assert.Equal(0, PlaceholderInterstitial.ShownCount);
        Assert.False(InterstitialIntegration._inited);
        Assert.Empty(GatedCalls());
        // Eight requests hold two that go on, the fourth and the eighth, and the counter ends at 0
        // because the eighth closes its round.
        Assert.Equal(2, game.Lines.Count(l => l.Text == GoesOn));
        Assert.Equal(2, game.Lines.Count(l => l.Text == "ADS primary network has an interstitial: False"));
        Assert.Equal(0, InterstitialIntegration._adCounter);
    }

    [Fact]
    public void The_Amazon_edition_never_initialises_asks_or_shows_the_secondary_network()
    {
        using GameFixture game = Begin();
        // The edition must be set before Privacy is loaded and accepted, since the initialisation
        // that follows depends on it.
        GameModel.IsAmazon = true;
        game.Host.Load("Privacy");
        Accept(game);
        game.Host.RunSeconds(1.2f);
        RequestFourTimes();
        RequestFourTimes();

        // Consent and age settings still reach the secondary network. Distinct drops repeats, so
        // the list fixes which calls are made, with no initialise, ready check or show among them,
        // but not how often.
        Assert.Equal(
            ["SecondaryAdNetwork.SetHasUserConsent(\"false\")", "SecondaryAdNetwork.SetIsAgeRestrictedUser(\"true\")"],
            CallsOf(SecondaryAdNetwork.Service).Distinct());
        Assert.Contains("PrimaryAdNetwork.CreateService(\"\", \"\")", GatedCalls());
        Assert.Contains("PrimaryAdNetwork.ShowInterstitial(\"Default\")", GatedCalls());
        Assert.Equal("Quorvane Amazon", InterstitialIntegration.NAME);
        Assert.Equal(AdAccounts.Quorvane.SecondarySdkKey, InterstitialIntegration.SECONDARY_SDK_KEY);
        Assert.Equal(string.Empty, SecondaryAdNetwork.SdkKey);
        Assert.Contains(game.Lines, l => l.Text == "ADS inited Quorvane Amazon");
        Assert.Contains(game.Lines, l => l.Text == "ADS secondary network has an interstitial: False");
    }

    /// <summary>
    /// The values 0.3 and 0.30001 sit on either side of the limit, which is inclusive: 0.3 itself
    /// still gives the partner's account.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0f, true)]
    [InlineData(0.30001f, false)]
    [InlineData(1f, false)]
    public void The_draw_picks_the_partners_account_at_or_below_0_3(float draw, bool partner)
    {
        using GameFixture game = Begin();
        // The fixed draw has to be in place before Privacy is loaded and accepted, as the account
        // is chosen on that way.
        InterstitialIntegration.Draw = () => draw;
        game.Host.Load("Privacy");
        Accept(game);

        AdAccount account = partner ? AdAccounts.Partner : AdAccounts.Quorvane;
        Assert.Equal(partner ? "Darodiz Ivedire GooglePlay" : "Quorvane GooglePlay", InterstitialIntegration.NAME);
        Assert.Equal(account.PrimaryAppId, InterstitialIntegration.PRIMARY_APP_ID);
        Assert.Equal(account.PrimaryAppSignature, InterstitialIntegration.PRIMARY_APP_SIGNATURE);
        Assert.Equal(account.SecondarySdkKey, SecondaryAdNetwork.SdkKey);
        Assert.Equal(account.PrimaryAppId, PrimaryNetworkService.Instance!.AppId);
        Assert.Equal(string.Empty, InterstitialIntegration.ENGINE_ADS_ID);
    }

    [Fact]
    public void The_request_flag_set_before_a_start_makes_one_paced_request_and_is_cleared()
    {
        using GameFixture game = Accepted();
        // With the counter at 3, the flagged request is the fourth of its round and logs GoesOn;
        // from 0 it would be held back and the last assertion would fail.
        InterstitialIntegration._adCounter = 3;
        InterstitialIntegration.AllowShowInterstitial = true;
        SceneManager.LoadScene("Game");
        game.Host.Run(2);

        Assert.False(InterstitialIntegration.AllowShowInterstitial);
        Assert.Contains(game.Lines, l => l.Text == "ADS ReturnedFromGame = True");
        Assert.Contains(game.Lines, l => l.Text == GoesOn);
    }

    [Fact]
    public void Inside_the_editor_no_interstitial_is_shown_but_the_next_one_is_still_preloaded()
    {
        using GameFixture game = Accepted();
        // The switch comes after Accepted, so both networks are started and ready as usual and
        // only the editor check can stop the show call.
        Application.IsEditor = true;
        ServiceCallLog.Clear();

        RequestFourTimes();

        Assert.DoesNotContain(GatedCalls(), c => c.Contains("ShowInterstitial", StringComparison.Ordinal));
        Assert.Contains("SecondaryAdNetwork.PreloadInterstitial(null)", GatedCalls());
        // The "ADS Show" line is logged in the editor too, so that line alone does not prove that
        // an interstitial appeared.
        Assert.Contains(game.Lines, l => l.Text.StartsWith("ADS Show ", StringComparison.Ordinal));
    }

    /// <summary>A game accepted in "Privacy", now in "Game", with both networks' first interstitials ready.</summary>
    private static GameFixture Accepted()
    {
        GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        // Nothing is ready right after acceptance; these 1.2 seconds of game time let both
        // networks load. The caller owns the returned fixture and must dispose it.
        game.Host.RunSeconds(1.2f);
        return game;
    }

    /// <summary>
    /// Makes one full round if the counter starts at 0, so that exactly the last call goes on.
    /// </summary>
    private static void RequestFourTimes()
    {
        for (int i = 0; i < 4; i++)
        {
            InterstitialIntegration.ShowInterstial();
        }
    }
}
