/*
 * Runs delayed calls, repeating calls and coroutines in frames of 0.02 seconds and checks when
 * they fire and what holds them back. The callbacks note game time, frame numbers or counts in
 * locals, which are asserted once the host has run. Probe serves here just as the behaviour that
 * owns the calls. The expected ranges leave room for rounding and for a call that waits for the
 * next whole frame.
 */
using System.Collections;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;

namespace Tumblewick.Platform.Tests.Core;

public sealed class SchedulingTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly HeadlessHost _host = new(0.02f);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Delayed_and_repeating_calls_run_on_game_time()
    {
        var b = new GameObject("timer").AddComponent<Probe>();
        var once = new List<double>();
        var repeats = new List<double>();
        b.Invoke(() => once.Add(Time.GameTime), 0.1f);
        b.InvokeRepeating(() => repeats.Add(Time.GameTime), 1f, 0.1f);

        // Repeats are due at about 1.0, 1.1 and 1.2; the one at 1.3 falls after the end, so three
        // are expected.
        _host.RunSeconds(1.25f);

        Assert.Single(once);
        // The lower bound allows for rounding, and the upper one adds a frame of 0.02 to the
        // delay.
        Assert.InRange(once[0], 0.099, 0.121);
        Assert.Equal(3, repeats.Count);
        Assert.InRange(repeats[0], 0.999, 1.021);
        Assert.InRange(repeats[2] - repeats[1], 0.099, 0.101);
    }

    [Fact]
    public void Time_scale_zero_holds_timers_and_one_releases_them()
    {
        var b = new GameObject("timer").AddComponent<Probe>();
        int calls = 0;
        b.Invoke(() => calls++, 0.1f);
        Time.TimeScale = 0f;
        _host.RunSeconds(1f);
        Assert.Equal(0, calls);

        Time.TimeScale = 1f;
        _host.RunSeconds(0.2f);
        // One call, though 1.2 seconds have gone by: the second at scale zero did not count
        // towards the delay.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_pause_holds_game_time_calls_and_routines_and_leaves_the_time_scale_and_real_time_alone()
    {
        var b = new GameObject("timer").AddComponent<Probe>();
        int calls = 0, resumed = 0;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.3f);
            resumed++;
        }

        // At half speed 0.1 seconds of frames are 0.05 of game time, so neither the 0.1 call nor
        // the 0.3 wait is due when the pause begins.
        Time.TimeScale = 0.5f;
        b.Invoke(() => calls++, 0.1f);
        b.StartCoroutine(Routine());
        _host.RunSeconds(0.1f);
        double gameTime = Time.GameTime, realTime = Time.UnscaledTime;
        float sinceLoad = Time.TimeSinceLevelLoad;

        Time.Paused = true;
        _host.RunSeconds(5f);

        Assert.Equal((0, 0), (calls, resumed));
        Assert.Equal((gameTime, sinceLoad), (Time.GameTime, Time.TimeSinceLevelLoad));
        // Both deltas read zero in a pause, while RealDeltaTime keeps the frame length and
        // UnscaledTime goes on.
        Assert.Equal((0f, 0f), (Time.DeltaTime, Time.UnscaledDeltaTime));
        Assert.Equal(_host.FrameTime, Time.RealDeltaTime);
        Assert.InRange(Time.UnscaledTime - realTime, 4.99, 5.03);
        Assert.Equal(0.5f, Time.TimeScale);

        Time.Paused = false;
        // Another 0.7 seconds at half speed add 0.35, bringing game time since the start to about
        // 0.40, past both delays.
        _host.RunSeconds(0.7f);
        Assert.Equal((1, 1), (calls, resumed));
    }

    [Fact]
    public void Coroutine_resumes_after_its_wait_and_never_in_the_starting_frame()
    {
        var b = new GameObject("co").AddComponent<Probe>();
        var marks = new List<int>();
        IEnumerator Routine()
        {
            marks.Add(Time.FrameCount);
            yield return new WaitForSeconds(0.01f);
            marks.Add(Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            marks.Add(Time.FrameCount);
        }

        _host.Step();
        b.StartCoroutine(Routine());
        _host.RunSeconds(1f);

        Assert.Equal(3, marks.Count);
        // The wait of 0.01 is shorter than a frame, yet the routine resumes in the next frame
        // rather than the same one.
        Assert.Equal(marks[0] + 1, marks[1]);
        // 0.5 / 0.02 is 25 frames, with one more allowed for rounding.
        Assert.InRange(marks[2] - marks[1], 25, 26);
    }

    [Fact]
    public void Calls_of_a_destroyed_behaviour_stop()
    {
        var obj = new GameObject("gone");
        var b = obj.AddComponent<Probe>();
        int calls = 0;
        b.InvokeRepeating(() => calls++, 0f, 0.02f);
        IEnumerator Forever()
        {
            while (true)
            {
                // The routine adds 100 and the repeating call adds 1, so a wrong total tells which
                // of them went on.
                calls += 100;
                yield return null;
            }
        }

        b.StartCoroutine(Forever());
        _host.Run(3);
        GameObject.Destroy(obj);
        _host.Step();
        // Read after the step because destruction takes effect at the end of the frame, and calls
        // made during that frame are allowed.
        int afterDestroy = calls;
        _host.Run(5);

        Assert.Equal(afterDestroy, calls);
    }
}
