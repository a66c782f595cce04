using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Services;
using Tumblewick.Platform.UI;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Services;

/// <summary>The desktop stand-ins of the ad networks: readiness, the placeholder interstitial, the service object.</summary>
public sealed class AdStandInTests
{
    [Fact]
    public void A_cached_interstitial_becomes_ready_a_second_of_real_time_later_and_showing_uses_it_up()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        // Stops game time, so the readiness reached below can only have come from real time.
        Time.TimeScale = 0f;

        Assert.False(PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation));
        Assert.False(SecondaryAdNetwork.HasPreloadedInterstitial());
        // The extra 0.05 seconds carries the run just past the delay, so the check does not sit on
        // the boundary.
        game.Host.RunSeconds(PrimaryAdNetwork.ReadyDelay + 0.05f);
        Assert.True(PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation), "readiness runs on real time, also while paused");
        Assert.True(SecondaryAdNetwork.HasPreloadedInterstitial());

        PrimaryAdNetwork.ShowInterstitial(PrimaryAdNetwork.DefaultLocation);
        SecondaryAdNetwork.ShowInterstitial();
        Assert.False(PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation));
        Assert.False(SecondaryAdNetwork.HasPreloadedInterstitial());
        // One placeholder for each network; showing also uses up the cached interstitial, which is
        // why both readiness checks above turn false again.
        Assert.Equal(2, PlaceholderInterstitial.ShownCount);
    }

    [Fact]
    public void The_call_log_keeps_the_latest_calls_and_drops_the_oldest_so_reloads_do_not_grow_it()
    {
        using GameFixture game = Begin();
        for (int i = 0; i < ServiceCallLog.Capacity + 3; i++)
        {
            ServiceCallLog.Record("Test", "Call", i);
        }

        Assert.Equal(ServiceCallLog.Capacity, ServiceCallLog.Calls.Count);
        // Capacity + 3 calls are numbered from 0, so 0, 1 and 2 are dropped: the oldest one kept
        // is 3 and the newest is Capacity + 2.
        Assert.Equal(3, ServiceCallLog.Calls[0].Args[0]);
        Assert.Equal(ServiceCallLog.Capacity + 2, ServiceCallLog.Calls[^1].Args[0]);
    }

    [Fact]
    public void Nothing_caches_before_the_service_is_created_or_the_sdk_has_its_key()
    {
        using GameFixture game = Begin();
        game.Host.Load("Game");
        // Each network is asked to cache without what it needs: no service has been created for
        // the primary one, and the secondary one is initialised without a key. The two seconds
        // that follow outlast the ready delay, so slowness cannot explain the result.
        PrimaryAdNetwork.CacheInterstitial(PrimaryAdNetwork.DefaultLocation);
        SecondaryAdNetwork.InitializeSdk();
        SecondaryAdNetwork.PreloadInterstitial();
        game.Host.RunSeconds(2f);

        Assert.False(PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation));
        Assert.False(SecondaryAdNetwork.HasPreloadedInterstitial());
        // With no service object to attach to, creation only warns and IsCreated stays false.
        PrimaryAdNetwork.CreateService("a", "b");
        Assert.Contains(game.Warnings, w => w.Contains("no service object", StringComparison.Ordinal));
        Assert.False(PrimaryAdNetwork.IsCreated);
    }

    [Fact]
    public void In_the_headless_host_an_interstitial_closes_itself_at_once_and_says_so()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        game.Host.RunSeconds(1.2f);

        PrimaryAdNetwork.ShowInterstitial(PrimaryAdNetwork.DefaultLocation);

        // Nothing may be left behind: no current placeholder, no modal on the layer and no blocked
        // input, or the game would stay stuck behind an ad nobody can close.
        Assert.Null(PlaceholderInterstitial.Current);
        Assert.Equal(0, ModalLayer.Count);
        Assert.False(InputState.Blocked);
        Assert.Single(game.Lines, l => l.Text.Contains("primary ad network closed itself at once", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_window_the_placeholder_holds_the_games_input_and_closes_only_after_two_seconds()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        game.Host.RunSeconds(1.2f);
        try
        {
            // The placeholder stays open only when the host claims to have a window, so the flag
            // is switched just before showing, after loading and accepting have run headless.
            Application.IsHeadless = false;
            SecondaryAdNetwork.ShowInterstitial();
            PlaceholderInterstitial ad = PlaceholderInterstitial.Current!;
            Assert.NotNull(ad);
            Assert.True(ad.IsOpen);
            Assert.Equal("secondary ad network", ad.Network);
            Assert.True(InputState.Blocked);

            HeadlessHost.PressKey(Key.Space);
            game.Host.Step();
            // The key does arrive at the host, but the game's own view of the keyboard must not
            // report it.
            Assert.False(Keyboard.GetKeyDown(Key.Space), "the game must see no keys behind the placeholder");

            HeadlessHost.PressKey(Key.Escape);
            game.Host.RunSeconds(1.5f);
            // About one and a half seconds have passed, so both the Escape key pressed above and
            // this direct call are refused.
            Assert.False(ad.Close(), "the placeholder cannot be closed before two seconds");
            Assert.True(ad.IsOpen);

            // Brings the total to about 2.1 seconds, past the two-second minimum, so the same key
            // now closes it.
            game.Host.RunSeconds(0.6f);
            HeadlessHost.PressKey(Key.Escape);
            game.Host.Step();
            Assert.False(ad.IsOpen);
            Assert.Null(PlaceholderInterstitial.Current);

            // The key that closed it stays the placeholder's; the game has its input back from the next frame.
            game.Host.Step();
            Assert.False(InputState.Blocked);
        }
        finally
        {
            // Put back even when an assertion fails, and before the fixture is disposed.
            Application.IsHeadless = true;
        }
    }

    [Fact]
    public void The_primary_networks_service_object_is_one_per_process_and_keeps_its_state_across_loads()
    {
        using GameFixture game = Begin();
        game.Host.Load("Privacy");
        Accept(game);
        game.Host.RunSeconds(1.2f);
        PrimaryNetworkService first = PrimaryNetworkService.Instance!;
        Assert.True(PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation));

        for (int i = 0; i < 3; i++)
        {
            SceneManager.LoadScene("Game");
            // Gives each requested load two frames to take effect before the next one is asked
            // for.
            game.Host.Run(2);
        }

        var services = new List<PrimaryNetworkService>();
        SceneManager.FindObjectsOfType(services);
        // Exactly one service is left, and it is the very object found before the reloads, not an
        // equal replacement.
        Assert.Equal([first], services);
        Assert.Same(SceneManager.PersistentScene, first.GameObject.Scene);
        Assert.Null(first.Transform.Parent);
        Assert.True(PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation), "the cached interstitial survives the reloads");
        Assert.Equal(4, game.Lines.Count(l => l.Text.Contains("second service object", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_java_bridge_records_every_call_and_has_no_activity()
    {
        using GameFixture game = Begin();
        JavaBridge.AttachCurrentThread();
        JavaClass cls = JavaBridge.OpenClass("com.example.Thing");
        cls.CallStatic("go", 1, "two");
        Assert.Null(cls.GetStaticObject("currentActivity"));
        cls.Dispose();
        // A second Dispose must do nothing: the expected log below holds a single Release.
        cls.Dispose();

        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic("late"));
        // Strings are logged in quotes and numbers bare. The call made after disposal is missing
        // from the list because it threw without being recorded.
        Assert.Equal(
            ["JavaBridge.AttachCurrentThread()", "JavaBridge.OpenClass(\"com.example.Thing\")", "JavaBridge.CallStatic(\"com.example.Thing\", \"go\", 1, \"two\")",
             "JavaBridge.GetStaticObject(\"com.example.Thing\", \"currentActivity\")", "JavaBridge.Release(\"com.example.Thing\")"],
            CallsOf(JavaBridge.Service));
    }

    [Fact]
    public void An_armed_failure_is_recorded_then_thrown()
    {
        using GameFixture game = Begin();
        StandInFaults.Fail(EngineAds.Service);
        Assert.Throws<StandInFailureException>(() => EngineAds.Initialize("x", false));
        Assert.False(EngineAds.IsInitialized);
        // The call is logged although it failed, so a test can still see that it was attempted.
        Assert.Equal(["EngineAds.Initialize(\"x\", false)"], CallsOf(EngineAds.Service));
    }
}
