/*
 * Plays one seeded round in a headless game and returns its sound level, peak, scored hits and
 * slow-motion state for tests to examine. Play sets up the level, settings and recorder before the
 * game starts, launches, and steps until enough fixed steps have run. Event handlers note
 * positions in the mix meanwhile, and Read turns the finished WAV file into levels afterwards.
 */
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Round;
using Tumblewick.Settings;
using Tumblewick.State;
using static Tumblewick.Tests.Round.GameSceneDriver;

namespace Tumblewick.Tests.Sound;

/// <summary>One seeded round at full power played headless with its mix recorded, as --audio-out would write it.</summary>
internal sealed record RecordedRound(float[] Level, float Peak, List<RecordedRound.Hit> Hits, int Score, List<(bool Slowing, float EffectsRate)> Frames, long LaunchSample)
{
    private const int StepsAfterLaunch = 400;

    /// <summary>A scoring hit: its points, the mix's sample when it was raised, and whether slow motion was heard then.</summary>
    public readonly record struct Hit(int Points, long Sample, bool Slowed);

    /// <summary>
    /// With record off, Level is empty and Peak is 0, but hits and frames are still collected;
    /// effects off only sets the effects volume to 0.
    /// </summary>
    public static RecordedRound Play(int level, int seed, bool record = true, bool slowMotion = true, bool effects = true)
    {
        using var game = new GameFixture(seed);
        GameBoot.Install();
        game.Store.SetInt("INT_PREFSLevelNumber", level);
        if (!slowMotion)
        {
            PlayerSettings.Current.SetSlowMotion(false);
        }

        string wav = Path.Combine(game.DataPath, "round.wav");
        WavRecorder? recorder = record ? new WavRecorder(new FileStream(wav, FileMode.CreateNew)) : null;
        AudioMixer.Record(recorder);
        AudioMixer.EffectsVolume = effects ? 1f : 0f;
        long launched = -1;
        void OnLaunched(RoundLaunch l) => launched = AudioMixer.Mix.SamplesRendered;
        RoundEvents.Launched += OnLaunched;
        var hits = new List<Hit>();
        void OnScored(ScoredHit h) => hits.Add(new Hit(h.Points, AudioMixer.Mix.SamplesRendered, AudioMixer.Mix.EffectsRate < 0.99f));
        RoundEvents.Scored += OnScored;
        var frames = new List<(bool, float)>();
        try
        {
            HeadlessHost host = StartGame();
            AimStraightAhead(host);
            LaunchAt(host, 1f);
            var slow = SceneManager.FindObjectOfType<Tumblewick.Feedback.SlowMotion>()!;
            int steps = 0;
            while (steps < StepsAfterLaunch)
            {
                host.Step();
                // A host step may run a varying number of fixed steps, so the loop counts those;
                // with several in the last frame the total can pass 400.
                steps += Engine.LastFixedSteps;
                frames.Add((slow.IsSlowing, AudioMixer.Mix.EffectsRate));
            }
        }
        finally
        {
            // The events are static and would keep calling these handlers in later rounds. The
            // recorder is detached from the mixer before it is closed, and closed before Read
            // opens the file.
            RoundEvents.Scored -= OnScored;
            RoundEvents.Launched -= OnLaunched;
            AudioMixer.Record(null);
            recorder?.Dispose();
        }

        (float[] heard, float peak) = record ? Read(wav) : ([], 0f);
        return new RecordedRound(heard, peak, hits, GameModel.Score, frames, launched);
    }

    // Each frame's level as the root mean square of its two channels, which panning does not change; and the peak.
    private static (float[] Level, float Peak) Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        var level = new float[(b.Length - 44) / 4];
        float peak = 0f;
        for (int i = 0; i < level.Length; i++)
        {
            // Frames are 4 bytes each after the 44-byte header: frame 1 has its left sample at 48
            // and its right at 50.
            float l = BitConverter.ToInt16(b, 44 + (i * 4)) / 32767f, r = BitConverter.ToInt16(b, 46 + (i * 4)) / 32767f;
            level[i] = MathF.Sqrt(((l * l) + (r * r)) / 2f);
            peak = Math.Max(peak, Math.Max(MathF.Abs(l), MathF.Abs(r)));
        }

        return (level, peak);
    }
}
