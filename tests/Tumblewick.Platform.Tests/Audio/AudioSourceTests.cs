/*
 * Checks when an AudioSource reports that it is playing, by stepping the engine's host through
 * game time and reading IsPlaying. The Source helper builds each speaker around one shared
 * half-second clip, and the waits in the tests are chosen against that length.
 */
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Tests.Audio;

/// <summary>Sources without a sound device: silent, never throwing, and timed by the clip's length in game time.</summary>
public sealed class AudioSourceTests
{
    /// <summary>
    /// The 0.3 s waits rely on this length: one falls inside the clip, two together run past it.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("Beep", Synth.Tone(440f, 0.5f));

    [Fact]
    public void Without_a_device_playing_is_silent_logged_once_and_follows_the_clip_length()
    {
        using var engine = new EngineFixture();
        AudioSource source = Source(playOnAwake: false);
        engine.Host.Step();

        source.Play();
        Assert.True(source.IsPlaying);
        engine.Host.RunSeconds(0.3f);
        Assert.True(source.IsPlaying, "still playing 0.3 s into a 0.5 s clip");
        // Restarts 0.3 s in. After the next 0.3 s a clip that had not restarted would be 0.6 s
        // along and finished; the restarted one ends only during the wait after that.
        source.Play();
        engine.Host.RunSeconds(0.3f);
        Assert.True(source.IsPlaying, "Play restarts the clip from the beginning");
        engine.Host.RunSeconds(0.3f);
        Assert.False(source.IsPlaying, "done once the clip's length has passed");

        source.Volume = 0.3f;
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        // Play has been called three times by now, so a single matching line shows that the
        // message is not repeated per call.
        Assert.Single(engine.Lines, l => l.Text.Contains("sounds are silent", StringComparison.Ordinal));
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Looping_plays_until_stopped_and_game_time_governs_the_length()
    {
        using var engine = new EngineFixture();
        AudioSource loop = Source(playOnAwake: false);
        loop.Loop = true;
        AudioSource once = Source(playOnAwake: false);
        engine.Host.Step();

        loop.Play();
        once.Play();
        // Two seconds of host time pass at scale 0, four times the clip's length, yet neither
        // source may advance.
        Time.TimeScale = 0f;
        engine.Host.RunSeconds(2f);
        Assert.True(once.IsPlaying, "with time stopped a clip does not run out");
        Time.TimeScale = 1f;
        engine.Host.RunSeconds(2f);

        Assert.True(loop.IsPlaying);
        // About 2 s of game time have passed, so a position within the clip shows that it wraps
        // around.
        Assert.InRange(loop.Time, 0f, HalfSecond.Length);
        Assert.False(once.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops_it()
    {
        using var engine = new EngineFixture();
        AudioSource source = Source(playOnAwake: true);
        // No host step comes first: activating the object inside Source must itself start
        // playback.
        Assert.True(source.IsPlaying);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);

        AudioSource empty = new GameObject("Empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying, "no clip, nothing plays");
        // The source is still playing when it is destroyed, and the step afterwards must log no
        // error.
        GameObject.Destroy(source.GameObject);
        engine.Host.Step();
        Assert.Empty(engine.Errors);
    }

    private static AudioSource Source(bool playOnAwake)
    {
        var obj = new GameObject("Speaker");
        // Kept inactive until the clip and PlayOnAwake are set, so that the activation below acts
        // on both.
        obj.SetActive(false);
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = HalfSecond;
        source.PlayOnAwake = playOnAwake;
        obj.SetActive(true);
        return source;
    }
}
