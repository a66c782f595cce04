/*
 * Plays rounds without a display, records the mix and checks the samples for loudness, pitch and
 * timing. Some tests take their data from RecordedRound.Play; the others attach a WavRecorder to
 * AudioMixer themselves, raise round events by hand, step the host and measure the WAV file
 * afterwards. Those tests note AudioMixer.Mix.SamplesRendered at the moments of interest and use
 * it as an index into the array from ReadLevel, so the recorder has to be attached before the game
 * starts. Slice cuts windows around these marks and SoundMeasure turns them into numbers.
 */
using System.Numerics;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Tumblewick.Sound;
using Tumblewick.State;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Sound;

/// <summary>Rounds played with their mix recorded: what a player would hear, checked from the samples.</summary>
public sealed class RoundSoundTests
{
    private const int Rate = SoundMeasure.Rate;
    private const int TenMs = Rate / 100;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void At_full_power_on_every_level_the_mix_never_passes_the_ceiling(int level)
    {
        RecordedRound round = RecordedRound.Play(level, seed: 7);
        // A round without hits would stay under the ceiling without putting the mix to the test.
        Assert.NotEmpty(round.Hits);
        Assert.True(round.Peak <= MixEngine.Ceiling, $"peak {round.Peak} over {MixEngine.Ceiling}");
    }

    [Fact]
    public void Slow_motion_is_heard_lower_while_it_lasts_and_the_pitch_comes_back_after()
    {
        RecordedRound round = RecordedRound.Play(2, seed: 5);
        int first = round.Frames.FindIndex(static f => f.Slowing);
        Assert.True(first >= 0, "this round slows down");
        // The search starts at first, so first is checked beforehand: a start of -1 would throw.
        // If the slowing never ends, end is -1 and the next assertion fails.
        int end = round.Frames.FindIndex(first, static f => !f.Slowing);
        Assert.True(end > first + 12 && end + 12 < round.Frames.Count, $"slowed from frame {first} to {end} of {round.Frames.Count}");

        // The first 12 slowed frames are left out, as the rate may still be on its way down.
        // Assert.All passes on an empty range, which the check above rules out by requiring end >
        // first + 12.
        Assert.All(round.Frames[(first + 12)..end], static f => Assert.True(f.EffectsRate < 0.7f, $"rate {f.EffectsRate} while slowed"));
        Assert.True(round.Frames[end + 12].EffectsRate > 0.98f, "back at pitch a quarter second after");
        Assert.All(round.Frames[..first], static f => Assert.Equal(1f, f.EffectsRate, 3));
    }

    [Fact]
    public void The_music_gains_drive_for_the_fall_from_the_beat_after_the_launch()
    {
        // Effects are off so that hits during the fall cannot add to the measured level.
        RecordedRound round = RecordedRound.Play(3, seed: 11, effects: false);
        int launch = (int)round.LaunchSample;
        // With an empty first span AddedRms is a plain RMS. The two windows are the last second
        // before the launch and the second that begins one second after it, which gives the music
        // time to reach its next beat and fade in.
        double aiming = SoundMeasure.AddedRms(default, Slice(round.Level, launch - Rate, Rate));
        double falling = SoundMeasure.AddedRms(default, Slice(round.Level, launch + Rate, Rate));
        Assert.True(falling > 1.5 * aiming, $"music at {aiming:0.000} while aiming, {falling:0.000} in the fall");

        // Nothing changes before the next beat: the fade waits for it.
        double justAfter = SoundMeasure.AddedRms(default, Slice(round.Level, launch, TenMs * 2));
        double justBefore = SoundMeasure.AddedRms(default, Slice(round.Level, launch - (TenMs * 2), TenMs * 2));
        // The added 0.01 keeps the limit above zero: without it two silent windows would fail,
        // because 0 < 0 is false.
        Assert.True(justAfter < 1.5 * justBefore + 0.01, $"the drive came in at once ({justBefore:0.000} to {justAfter:0.000})");
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(0, false)]
    public void A_new_best_sounds_a_stinger_when_the_round_ends_and_another_ending_does_not(int score, bool stinger)
    {
        using var game = new GameFixture(3);
        GameBoot.Install();
        string wav = Path.Combine(game.DataPath, "end.wav");
        using (var recorder = new WavRecorder(new FileStream(wav, FileMode.CreateNew)))
        {
            AudioMixer.Record(recorder);
            // With the music at zero, a peak after the end can only come from the effects.
            AudioMixer.MusicVolume = 0f;
            HeadlessHost host = GameSceneDriver.StartGame();
            host.RunSeconds(0.5f);
            GameModel.Score = score;
            int over = (int)AudioMixer.Mix.SamplesRendered;
            RoundEvents.RaiseOver();
            host.RunSeconds(1f);
            // Detaching comes first, so the mixer has no recorder to write to once it is closed.
            // It is then disposed by hand, because the file is read inside the using block and has
            // to be complete by then.
            AudioMixer.Record(null);
            recorder.Dispose();

            float[] level = ReadLevel(wav);
            float after = SoundMeasure.Peak(Slice(level, over, Rate));
            Assert.True(stinger ? after > 0.1f : after < 0.01f, $"peak {after:0.000} after the round ended with {score}");
        }
    }

    [Fact]
    public void The_wind_rises_with_the_figures_speed_and_is_silent_while_it_rests()
    {
        using var game = new GameFixture(3);
        GameBoot.Install();
        string wav = Path.Combine(game.DataPath, "wind.wav");
        using (var recorder = new WavRecorder(new FileStream(wav, FileMode.CreateNew)))
        {
            AudioMixer.Record(recorder);
            AudioMixer.MusicVolume = 0f;
            HeadlessHost host = GameSceneDriver.StartGame();
            RoundEvents.RaiseLaunched(new RoundLaunch(Quaternion.Identity, 0f));
            host.RunSeconds(1f);
            // Marks the end of the rest; the half second before it is the quiet reference.
            int still = (int)AudioMixer.Mix.SamplesRendered;

            // Thrown straight up, faster each second: nothing to strike, only speed.
            RagdollController figure = GameSceneDriver.Controller.Ragdoll!;
            figure.SetRigidBodyPhysicsEnabled(true);
            float[] speeds = [6f, 14f, 28f];
            var marks = new List<int>();
            foreach (float speed in speeds)
            {
                for (int i = 0; i < 60; i++)
                {
                    // The velocity is set again before each step, on each body, so that the
                    // physics cannot let the speed drift during a stage.
                    foreach (Rigidbody body in figure.RigidBodies)
                    {
                        body.Velocity = new Vector3(0, speed, 0);
                    }

                    host.Step();
                }

                marks.Add((int)AudioMixer.Mix.SamplesRendered);
            }

            AudioMixer.Record(null);
            recorder.Dispose();
            float[] level = ReadLevel(wav);
            double resting = SoundMeasure.AddedRms(default, Slice(level, still - (Rate / 2), Rate / 2));
            // Only the last quarter second of each stage is measured, when the wind has had most
            // of the stage to follow the new speed.
            double[] moving = [.. marks.Select(m => SoundMeasure.AddedRms(default, Slice(level, m - (Rate / 4), Rate / 4)))];
            Assert.True(resting < 0.001, $"wind {resting:0.0000} at rest");
            string said = string.Join(", ", moving.Zip(speeds, static (m, v) => $"{m:0.0000} at {v:0} m/s"));
            // Each stage must be over 1.3 times as loud as the one before: if the first measures
            // 0.010, the second has to pass 0.013.
            Assert.True(moving[0] > 0.002 && moving[1] > 1.3 * moving[0] && moving[2] > 1.3 * moving[1], "wind " + said);
        }
    }

    [Fact]
    public void Recording_the_sound_changes_nothing_in_the_round()
    {
        // Both rounds share level and seed, so a difference in score or in the sequence of points
        // could only come from recording.
        RecordedRound heard = RecordedRound.Play(3, seed: 11);
        RecordedRound silent = RecordedRound.Play(3, seed: 11, record: false);
        Assert.Equal(silent.Score, heard.Score);
        Assert.Equal(silent.Hits.Select(static h => h.Points), heard.Hits.Select(static h => h.Points));
    }

    [Fact]
    public void Every_hit_starts_within_10_ms_of_its_event_and_sounds_as_loud_as_it_scores_never_twice_alike()
    {
        // Points in a shuffled order on every material, half a second apart, with the music off so each stands alone.
        int[] points = [150, 12, 96, 240, 40, 0, 180, 66, 300, 24, 120, 80, 210, 150, 8, 96];
        using var game = new GameFixture(3);
        GameBoot.Install();
        string wav = Path.Combine(game.DataPath, "hits.wav");
        using (var recorder = new WavRecorder(new FileStream(wav, FileMode.CreateNew)))
        {
            AudioMixer.Record(recorder);
            AudioMixer.MusicVolume = 0f;
            HeadlessHost host = GameSceneDriver.StartGame();
            RoundEvents.RaiseLaunched(new RoundLaunch(Quaternion.Identity, 1f));
            List<GameObject> surfaces = SurfacesOfEveryMaterial();
            GameObject part = GameSceneDriver.Controller.Ragdoll!.Body.GameObject;
            var at = new List<int>();
            for (int i = 0; i < points.Length; i++)
            {
                // Read before the event is raised, so the mark is the first sample in which the
                // hit could be heard.
                at.Add((int)AudioMixer.Mix.SamplesRendered);
                RoundEvents.RaiseScored(new ScoredHit(points[i], Vector3.Zero, part) { Surface = surfaces[i % surfaces.Count] });
                host.RunSeconds(0.5f);
            }

            AudioMixer.Record(null);
            recorder.Dispose();
            float[] level = ReadLevel(wav);
            var loudness = new List<double>();
            var heard = new List<float[]>();
            foreach (int a in at)
            {
                float before = SoundMeasure.Peak(Slice(level, a - TenMs, TenMs));
                float peak = SoundMeasure.Peak(Slice(level, a, TenMs));
                // The onset is the first sample that rises past halfway between the level before
                // the hit and its peak. With 0.1 before and a peak of 0.5 the threshold is 0.3.
                // FindIndex does not clamp as Slice does, so the mark must lie at least TenMs into
                // the recording.
                int onset = Array.FindIndex(level, a - TenMs, 2 * TenMs, s => s > before + (0.5f * (peak - before)));
                Assert.True(onset >= 0 && Math.Abs(onset - a) <= TenMs, $"the hit at {a / (double)Rate:0.000} s started at {onset / (double)Rate:0.000} s");
                // The power of the 10 ms before the hit is taken off, so the tail of the previous
                // hit does not count towards this one.
                loudness.Add(SoundMeasure.AddedRms(Slice(level, a - TenMs, TenMs), Slice(level, a, 2 * TenMs)));
                heard.Add(Slice(level, a, 4 * TenMs).ToArray());
            }

            // Ranks are compared because loudness has to rise with points but need not be
            // proportional to them.
            double r = SoundMeasure.RankCorrelation([.. points.Select(static p => (double)p)], loudness);
            Assert.True(r >= 0.8, $"loudness follows points with a rank correlation of {r:0.00}: " + string.Join(", ", points.Zip(loudness, static (p, l) => $"{p}:{l:0.000}")));
            for (int i = 0; i < heard.Count; i++)
            {
                // Compares the first 40 ms of each pair, 120 pairs for 16 hits. The list holds 150
                // and 96 twice, so equal scores must differ in sound too.
                for (int j = i + 1; j < heard.Count; j++)
                {
                    Assert.False(heard[i].SequenceEqual(heard[j]), $"hits {i} and {j} sound the same");
                }
            }
        }
    }

    /// <summary>
    /// Returns one tagged level object for each material that occurs in the loaded scene, so the
    /// game must have been started. GroupBy keeps the order in which materials are first met.
    /// </summary>
    private static List<GameObject> SurfacesOfEveryMaterial()
    {
        var renderers = new List<MeshRenderer>();
        SceneManager.FindObjectsOfType(renderers);
        return [.. renderers.Where(static r => r.GameObject.CompareTag("Level")).GroupBy(static r => SurfaceMaterials.Of(r.GameObject)).Select(static g => g.First().GameObject)];
    }

    /// <summary>
    /// Skips the 44-byte header and reads four bytes per frame, a 16-bit left and a 16-bit right
    /// sample. Each frame becomes the RMS of its two channels, so the result is never negative: 0.6
    /// and 0.8 give the root of (0.36 + 0.64) / 2, about 0.707.
    /// </summary>
    private static float[] ReadLevel(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        var level = new float[(b.Length - 44) / 4];
        for (int i = 0; i < level.Length; i++)
        {
            float l = BitConverter.ToInt16(b, 44 + (i * 4)) / 32767f, r = BitConverter.ToInt16(b, 46 + (i * 4)) / 32767f;
            level[i] = MathF.Sqrt(((l * l) + (r * r)) / 2f);
        }

        return level;
    }

    /// <summary>
    /// Clamps both ends to the array, so a window that reaches outside is shortened, down to empty:
    /// from -100 with length 441 gives samples 0 to 340. An empty window measures as 0.
    /// </summary>
    private static ReadOnlySpan<float> Slice(float[] s, int from, int length)
    {
        int start = Math.Clamp(from, 0, s.Length), end = Math.Clamp(from + length, 0, s.Length);
        return s.AsSpan(start, end - start);
    }
}
