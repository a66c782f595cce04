/*
 * Checks that VelmoraWrapper sets its library up at most once per process and holds it back until
 * a whole day has passed since the stored time. Run accepts the start policy, sets the static
 * clock, loads a scene with one wrapper and returns it; the tests then read the saved string, the
 * log lines and the JavaBridge calls. The stored value decides the path: nothing stored leads to
 * "0", a readable old time or a broken one leads to the current time, and a recent one stops the
 * set-up. NextRun stands between two runs where a test needs a new process.
 */
using System.Reflection;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Services;
using Tumblewick.Privacy;
using Tumblewick.Services;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Services;

/// <summary>The daily set-up of the cross-promotion library, with a clock the test sets.</summary>
public sealed class VelmoraWrapperTests
{
    private const string Key = VelmoraWrapper.LAST_AD_SHOW_TIME;
    private static readonly DateTimeOffset Noon = new(2021, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void The_stored_form_is_the_packed_utc_date_time_in_decimal()
    {
        // The number matches DateTime.ToBinary: 637581456000000000 ticks for noon on 1 June 2021,
        // plus 4611686018427387904 (2 to the power 62), which marks the UTC kind.
        Assert.Equal("5249267474427387904", VelmoraWrapper.Encode(Noon.UtcDateTime));
        DateTime decoded = VelmoraWrapper.Decode("5249267474427387904");
        Assert.Equal(Noon.UtcDateTime, decoded);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, decoded.Kind);
        // A packed 0 is zero ticks, the first moment of year 1, which lies more than a day before
        // any clock used here.
        Assert.Equal(new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Unspecified), VelmoraWrapper.Decode("0"));
    }

    [Fact]
    public void With_nothing_stored_the_set_up_runs_and_stores_0_then_the_next_run_runs_again_and_stores_the_time()
    {
        using GameFixture game = Begin();
        var clock = new ManualClock { Now = Noon };

        VelmoraWrapper first = Run(game, clock);
        // The first run stores "0" instead of the time and leaves AdShowed false, so it does not
        // start the one-day wait.
        Assert.Equal("0", game.Store.GetString(Key));
        Assert.False(first.AdShowed);
        Assert.Equal(
            ["JavaBridge.AttachCurrentThread()",
             $"JavaBridge.OpenClass(\"{VelmoraWrapper.ENTRY_CLASS}\")",
             $"JavaBridge.OpenClass(\"{VelmoraWrapper.PLAYER_CLASS}\")",
             $"JavaBridge.CallStatic(\"{VelmoraWrapper.ENTRY_CLASS}\", \"setDebug\", false)",
             $"JavaBridge.GetStaticObject(\"{VelmoraWrapper.PLAYER_CLASS}\", \"currentActivity\")",
             $"JavaBridge.CallStatic(\"{VelmoraWrapper.ENTRY_CLASS}\", \"setContext\", null)",
             $"JavaBridge.Release(\"{VelmoraWrapper.ENTRY_CLASS}\")",
             $"JavaBridge.Release(\"{VelmoraWrapper.PLAYER_CLASS}\")"],
            CallsOf(JavaBridge.Service));
        Assert.Equal(["debug mode: False", "playerActivityContext: ", "Velmora initialized!"],
            game.Lines.Select(l => l.Text).Where(t => t.StartsWith("debug mode", StringComparison.Ordinal) || t.StartsWith("playerActivity", StringComparison.Ordinal) || t.StartsWith("Velmora", StringComparison.Ordinal)));

        NextRun(game);
        // Five minutes would be far too soon after a stored time. The second run still goes ahead
        // because the first stored "0", and only now is the real time saved.
        clock.Now = Noon.AddMinutes(5);
        VelmoraWrapper second = Run(game, clock);
        Assert.True(second.AdShowed);
        Assert.Equal(VelmoraWrapper.Encode(clock.Now.UtcDateTime), game.Store.GetString(Key));
    }

    /// <summary>
    /// The limit is inclusive: 24.0 hours runs and 23.99 does not. Negative values put the clock
    /// before the stored time; -30 is held back too, so the signed difference counts and not its
    /// size.
    /// </summary>
    [Theory]
    [InlineData(23.0, false)]
    [InlineData(23.99, false)]
    [InlineData(24.0, true)]
    [InlineData(100.0, true)]
    [InlineData(-1.0, false)]
    [InlineData(-30.0, false)]
    public void A_stored_time_less_than_a_whole_day_ago_holds_the_set_up_back(double hoursAgo, bool runs)
    {
        using GameFixture game = Begin();
        string stored = VelmoraWrapper.Encode(Noon.UtcDateTime);
        game.Store.SetString(Key, stored);
        var clock = new ManualClock { Now = Noon.AddHours(hoursAgo) };

        Run(game, clock);

        if (runs)
        {
            Assert.Equal(VelmoraWrapper.Encode(clock.Now.UtcDateTime), game.Store.GetString(Key));
            Assert.Contains(game.Lines, l => l.Text == "Velmora initialized!");
        }
        else
        {
            // A run that is held back must not touch the stored time, or each start would push the
            // next set-up further away.
            Assert.Equal(stored, game.Store.GetString(Key));
            Assert.Contains(game.Lines, l => l.Text == "No more ads for today!");
            Assert.Empty(ServiceCallLog.Of(JavaBridge.Service));
        }
    }

    [Fact]
    public void A_second_wrapper_in_the_same_process_removes_itself_and_a_start_that_reaches_it_logs_already_initialized()
    {
        using GameFixture game = Begin();
        VelmoraWrapper first = Run(game, new ManualClock { Now = Noon });
        // The count is taken before the second scene, so an equal count at the end proves that the
        // later wrapper made no bridge call.
        int bridgeCalls = ServiceCallLog.Of(JavaBridge.Service).Count;

        // A later scene with its own wrapper.
        SceneManager.Register("Again", _ => new GameObject("Services").AddComponent<VelmoraWrapper>());
        SceneManager.LoadScene("Again");
        game.Host.Run(3);

        var wrappers = new List<VelmoraWrapper>();
        SceneManager.FindObjectsOfType(wrappers);
        // Comparing the whole list checks two things at once: the duplicate is gone, and the one
        // left is the first wrapper.
        Assert.Equal([first], wrappers);
        Assert.True(first.IsLive());
        Assert.Contains(game.Lines, l => l.Text == "Velmora already initialized!");
        Assert.Equal(bridgeCalls, ServiceCallLog.Of(JavaBridge.Service).Count);
    }

    /// <summary>
    /// The released count follows from how far the set-up got. AttachCurrentThread and the first
    /// OpenClass fail before a class is open, so there is nothing to release; CallStatic and
    /// GetStaticObject come after both classes are open, so two are released.
    /// </summary>
    [Theory]
    [InlineData("AttachCurrentThread", 0)]
    [InlineData("OpenClass", 0)]
    [InlineData("CallStatic", 2)]
    [InlineData("GetStaticObject", 2)]
    public void A_failing_bridge_call_releases_the_classes_stores_nothing_and_is_not_retried(string failing, int released)
    {
        using GameFixture game = Begin();
        // With "0" already stored, a successful set-up would write the packed time, so finding "0"
        // afterwards shows that the failure stored nothing.
        game.Store.SetString(Key, "0");
        StandInFaults.Fail(JavaBridge.Service, failing);

        Run(game, new ManualClock { Now = Noon });

        Assert.Equal("0", game.Store.GetString(Key));
        Assert.DoesNotContain(game.Lines, l => l.Text == "Velmora initialized!");
        Assert.Contains(game.Errors, e => e.Contains(nameof(StandInFailureException), StringComparison.Ordinal));
        // ToList takes a copy, so calls.Count stays fixed for the comparison after the second
        // scene.
        List<ServiceCall> calls = ServiceCallLog.Of(JavaBridge.Service).ToList();
        Assert.Equal(released, calls.Count(c => c.Call == "Release"));
        // The releases must be the last bridge calls, so nothing uses a class after it. With a
        // released count of 0 this checks an empty list and passes.
        Assert.All(calls.TakeLast(released), c => Assert.Equal("Release", c.Call));

        // The set-up counts as attempted: nothing tries it again in this process.
        StandInFaults.Clear();
        SceneManager.Register("Again", _ => new GameObject("Services").AddComponent<VelmoraWrapper>());
        SceneManager.LoadScene("Again");
        game.Host.Run(3);
        Assert.Equal(calls.Count, ServiceCallLog.Of(JavaBridge.Service).Count);
        Assert.Equal("0", game.Store.GetString(Key));
    }

    /// <summary>
    /// Parsing is strict: words, a decimal point and a leading space are refused, and the last
    /// value has 23 digits where a long holds at most 19.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("12.5")]
    [InlineData(" 42")]
    [InlineData("99999999999999999999999")]
    public void A_stored_time_that_is_not_a_decimal_integer_reads_as_0_with_one_line(string stored)
    {
        using GameFixture game = Begin();
        game.Store.SetString(Key, stored);
        var clock = new ManualClock { Now = Noon };

        VelmoraWrapper wrapper = Run(game, clock);

        Assert.Single(game.Warnings, w => w.Contains("lastAdShowTime", StringComparison.Ordinal) && w.Contains("reads as \"0\"", StringComparison.Ordinal));
        // A broken value is treated as an old "0" and not as a missing entry, so AdShowed becomes
        // true and the current time replaces the bad text.
        Assert.True(wrapper.AdShowed, "a stored value, even a broken one, is not the first run");
        Assert.Equal(VelmoraWrapper.Encode(Noon.UtcDateTime), game.Store.GetString(Key));
    }

    [Fact]
    public void A_packed_value_out_of_the_date_range_reads_as_0_with_one_line()
    {
        using GameFixture game = Begin();
        // This text parses as a long but is no valid date: without the two kind bits it leaves
        // 4611686018427387903 ticks, beyond the 3155378975999999999 of DateTime.MaxValue. That
        // reaches a different failure from the unparsable strings above.
        game.Store.SetString(Key, long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Run(game, new ManualClock { Now = Noon });
        Assert.Single(game.Warnings, w => w.Contains("lastAdShowTime", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Text == "Velmora initialized!");
    }

    [Fact]
    public void The_debug_switch_set_in_the_scene_reaches_the_library()
    {
        using GameFixture game = Begin();
        game.Store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        VelmoraWrapper.Clock = new ManualClock { Now = Noon };
        SceneManager.Register("Debug", _ =>
        {
            var obj = new GameObject("Services");
            // The object is inactive while the wrapper is added, so debugMode can be set before
            // the wrapper's start-up code reads it; activating the object then lets that code run.
            obj.SetActive(false);
            VelmoraWrapper w = obj.AddComponent<VelmoraWrapper>();
            // The field is private, so it is found by name; after a rename GetField returns null
            // and this line throws.
            typeof(VelmoraWrapper).GetField("debugMode", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(w, true);
            obj.SetActive(true);
        });
        game.Host.Load("Debug");

        Assert.Contains(game.Lines, l => l.Text == "debug mode: True");
        Assert.Contains($"JavaBridge.CallStatic(\"{VelmoraWrapper.ENTRY_CLASS}\", \"setDebug\", true)", CallsOf(JavaBridge.Service));
    }

    [Fact]
    public void The_Privacy_scene_carries_the_wrapper_and_keeps_it_across_scene_loads()
    {
        using GameFixture game = Begin();
        // The clock is set before the load because the wrapper comes with the Privacy scene itself
        // and not through Run.
        VelmoraWrapper.Clock = new ManualClock { Now = Noon };
        game.Host.Load("Privacy");
        Accept(game);

        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.Contains(SceneManager.PersistentScene.RootObjects, o => o.GetComponent<VelmoraWrapper>() is not null);
        Assert.Contains(game.Lines, l => l.Text == "Velmora initialized!");
    }

    /// <summary>
    /// Loads a scene with one wrapper, in this process, with <paramref name="clock"/>, and runs two frames; the start
    /// policy counts as accepted in an earlier run.
    /// </summary>
    private static VelmoraWrapper Run(GameFixture game, ManualClock clock)
    {
        game.Store.SetInt(PrivacyPolicy.AGREED_START_POLICY, 1);
        // The policy and the clock must both be set before the load, as the wrapper reads them
        // while the scene starts.
        VelmoraWrapper.Clock = clock;
        VelmoraWrapper? made = null;
        // The scene builder assigns made during the load. Registering again on each call makes the
        // builder fill this call's variable, so a second Run returns its own wrapper.
        SceneManager.Register("Velmora", _ => made = new GameObject("Services").AddComponent<VelmoraWrapper>());
        game.Host.Load("Velmora");
        game.Host.Step();
        return made!;
    }
}
