/*
 * Checks the policy links from three sides: the buttons in the scene, the addresses read from the
 * settings, and the browser service that opens them. The button and address tests use the game's
 * own settings, while the refusal test swaps in a temporary folder with bad entries. PolicyLinks
 * turns down a bad entry when it is read, and Browser checks the scheme again by itself, so each
 * is tested without the other. What was really opened is read from the fixture's OpenedUrls.
 */
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Services;
using Tumblewick.Privacy;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Privacy;

/// <summary>The seven policy links: settings, validation and the buttons of the policy screen.</summary>
public sealed class PolicyLinksTests
{
    /// <summary>
    /// Each row pairs the name of a button object under the links panel with the settings name
    /// whose address it must open.
    /// </summary>
    [Theory]
    [InlineData("Maker", PolicyLinks.Maker)]
    [InlineData("Google", PolicyLinks.Google)]
    [InlineData("PrimaryNetwork", PolicyLinks.PrimaryNetwork)]
    [InlineData("ThirdNetwork", PolicyLinks.ThirdNetwork)]
    [InlineData("SecondaryNetwork", PolicyLinks.SecondaryNetwork)]
    [InlineData("AnalyticsService", PolicyLinks.AnalyticsService)]
    [InlineData("EngineAds", PolicyLinks.EngineAds)]
    public void Each_link_button_opens_its_own_page_through_the_browser(string button, string link)
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        HeadlessHost.Click(ReadPolicyButton);
        game.Host.Step();
        HeadlessHost.Click("Consent/Policy/Panel/ShowLinks");
        game.Host.Step();
        Assert.True(Shown(Links));
        Assert.False(Shown(MainText));

        HeadlessHost.Click(Links + "/" + button);
        game.Host.Step();

        string url = PolicyLinks.Get(link)!;
        // Comparing whole lists also shows that the clicks leading here opened nothing.
        Assert.Equal([url], game.OpenedUrls);
        Assert.Equal([$"Browser.OpenUrl(\"{url}\")"], CallsOf(Browser.Service));
    }

    [Fact]
    public void The_settings_give_seven_distinct_https_addresses()
    {
        using GameFixture game = Begin();
        List<string?> urls = PolicyLinks.Names.Select(PolicyLinks.Get).ToList();

        // A duplicate lowers the count, and so do two missing addresses, since their nulls count
        // as one value.
        Assert.Equal(7, urls.Distinct().Count());
        Assert.All(urls, u => Assert.Equal(Uri.UriSchemeHttps, new Uri(u!).Scheme));
        Assert.Empty(game.Warnings);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_link_that_is_not_http_or_https_is_refused_with_a_log_line_and_never_reaches_the_browser()
    {
        using GameFixture game = Begin();
        // Disposed before the game, in reverse order of declaration, so the settings root is put
        // back while the fixture still exists.
        using var settings = new SettingsFolder();
        // One entry for each outcome: two refused schemes, a text that is no address, accepted
        // https and http, a number in place of a string, and engineAds left out. It must be
        // written before the first Get, because the folder's constructor has already called Reload
        // and Write does not.
        settings.Write("PolicyLinks", """
            { "links": {
                "maker": "javascript:alert(1)", "google": "file:///etc/passwd", "primaryNetwork": "not a link",
                "thirdNetwork": "https://third.example.com/privacy", "secondaryNetwork": 5,
                "analyticsService": "http://analytics.example.com/opt-out" } }
            """);

        Assert.Null(PolicyLinks.Get(PolicyLinks.Maker));
        Assert.Null(PolicyLinks.Get(PolicyLinks.Google));
        Assert.Null(PolicyLinks.Get(PolicyLinks.PrimaryNetwork));
        Assert.Equal("https://third.example.com/privacy", PolicyLinks.Get(PolicyLinks.ThirdNetwork));
        Assert.Equal("http://analytics.example.com/opt-out", PolicyLinks.Get(PolicyLinks.AnalyticsService));
        Assert.Single(game.Warnings, w => w.Contains("links.maker", StringComparison.Ordinal) && w.Contains("refused", StringComparison.Ordinal));
        Assert.Single(game.Warnings, w => w.Contains("links.google", StringComparison.Ordinal));
        // A wrong type or a missing entry is logged as an error, whereas a refused address above
        // is only a warning.
        Assert.Single(game.Errors, e => e.Contains("links.secondaryNetwork must be a string", StringComparison.Ordinal));
        Assert.Single(game.Errors, e => e.Contains("links.engineAds is missing", StringComparison.Ordinal));

        int before = game.Warnings.Count();
        Assert.False(PolicyLinks.Open(PolicyLinks.Maker));
        Assert.False(PolicyLinks.Open(PolicyLinks.EngineAds));
        // Each failed Open adds one warning of its own, on top of those logged when the settings
        // were read.
        Assert.Equal(before + 2, game.Warnings.Count());
        Assert.True(PolicyLinks.Open(PolicyLinks.ThirdNetwork));
        Assert.Equal(["https://third.example.com/privacy"], game.OpenedUrls);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    [InlineData("")]
    public void The_browser_refuses_anything_but_http_and_https_with_a_log_line(string url)
    {
        using GameFixture game = Begin();
        Assert.False(Browser.OpenUrl(url));
        Assert.Empty(game.OpenedUrls);
        Assert.Single(game.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
        // A refused call is still logged, so an entry in the call log does not mean that a page
        // was opened.
        Assert.Single(ServiceCallLog.Of(Browser.Service));
    }
}
