/*
 * Records rounds with FallRounds.Play, re-simulates them with FallVerify.Check and expects either
 * the recorded score or the step where the two part. To know that step independently, CheckLogged
 * runs the unchanged and the changed fall with a PoseLog attached and compares the logs entry by
 * entry. With makes the changed copy of a fall, LowerPiece the changed level file. Two tests
 * repeat the check through the --verify command in another process, where the exit code and
 * printed line carry the result.
 */
using System.Numerics;
using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Tests.Robustness;

namespace Tumblewick.Tests.Falls;

/// <summary>
/// Rounds played at ragged frame rates re-simulate exactly from their falls, in this process and in a fresh one;
/// and a fall changed in one input bit, one frame length or one level piece is caught at the first step whose
/// poses differ, found here by logging every body's pose at full precision in both runs.
/// </summary>
public sealed class FallVerifyTests
{
    [Theory]
    [InlineData(0, 0, 11, false)]
    [InlineData(1, 2, 12, true)]
    [InlineData(3, 1, 13, false)]
    [InlineData(6, 4, 14, true)]
    public void A_recorded_round_verifies_with_its_score(int level, int figure, int seed, bool keys)
    {
        Fall fall = FallRounds.Play(level, figure, seed, keys);
        FallVerdict verdict = FallVerify.Check(FallFormat.Read(FallFormat.Write(fall)));
        Assert.True(verdict.Verified, verdict.Message);
        Assert.Equal(fall.Score, verdict.Score);
    }

    [Fact]
    public void A_saved_fall_verifies_in_a_fresh_process_and_a_broken_one_makes_it_fail()
    {
        Fall fall = FallRounds.Play(2, 3, 21);
        string folder = Directory.CreateTempSubdirectory("tumblewick-falls-").FullName;
        try
        {
            string good = Path.Combine(folder, "good" + FallFiles.Extension);
            string bad = Path.Combine(folder, "bad" + FallFiles.Extension);
            File.WriteAllBytes(good, FallFormat.Write(fall));
            File.WriteAllBytes(bad, [1, 2, 3]);
            using GameProcess one = GameProcess.Run(TimeSpan.FromMinutes(1), "--verify", good);
            Assert.Equal(0, one.ExitCode);
            Assert.Equal($"{good}: verified, score {fall.Score}", one.Stdout.Trim());

            using GameProcess both = GameProcess.Run(TimeSpan.FromMinutes(1), "--verify", good, bad);
            Assert.Equal(1, both.ExitCode);
            Assert.Contains($"{bad}: refused: not a fall file", both.Stdout, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_flipped_bit_of_the_aim_is_caught_at_the_launch()
    {
        Fall fall = FallRounds.Play(1, 0, 31);
        Quaternion aim = fall.Aim;
        // Flips the lowest mantissa bit, the smallest change a float can hold: 0.5 would become
        // 0.50000006. Quaternion is a struct, so the recorded fall keeps its own aim.
        aim.Y = BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(aim.Y) ^ 1);
        FallVerdict verdict = FallVerify.Check(With(fall, aim: aim));
        Assert.False(verdict.Verified);
        Assert.Contains("the launch differs", verdict.Message, StringComparison.Ordinal);
        // Both bounds lie within the recorded checks: the parting must be put on a step of the
        // round, not on 0 or past the last check.
        Assert.InRange(verdict.Step, 1, fall.Checks.Length - 1);
    }

    [Fact]
    public void A_changed_frame_length_is_caught_at_the_first_differing_step()
    {
        Fall fall = FallRounds.Play(0, 0, 41);
        // Cloned because the unchanged fall is replayed as the reference, and writing to its own
        // array would change both.
        float[] frames = (float[])fall.Frames.Clone();
        int at = fall.Launch.Frame + 20;
        // A ragged frame of 1/15 s grows to 0.1 s, the longest a frame may last, and the cap keeps
        // rounding from carrying it past that.
        frames[at] = Math.Min(frames[at] * 1.5f, FallFormat.MaxFrameLength);
        (FallVerdict verdict, int firstDiffering) = CheckLogged(fall, With(fall, frames: frames));
        // A value of -1 means the logs never differed, and the comparison with verdict.Step would
        // then prove nothing.
        Assert.True(firstDiffering > 0, "the change made no difference to any body");
        Assert.False(verdict.Verified, verdict.Message);
        Assert.Equal(firstDiffering, verdict.Step);
        Assert.StartsWith($"parted at step {firstDiffering} ", verdict.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_moved_level_piece_is_caught_at_the_first_differing_step_here_and_in_a_fresh_process()
    {
        Fall fall = FallRounds.Play(0, 0, 41);
        using GameCopy copy = GameCopy.Make();
        string level = copy.Resource("Levels/Level0.json");
        File.WriteAllText(level, LowerPiece(File.ReadAllText(level), "StartPlatform", 0.01f));
        string resources = Path.GetDirectoryName(Path.GetDirectoryName(level))!;
        (FallVerdict verdict, int firstDiffering) = CheckLogged(fall, fall, prepare: () => Platform.Data.Resources.Root = resources);
        Assert.True(firstDiffering > 0, "the change made no difference to any body");
        Assert.Equal(firstDiffering, verdict.Step);
        Assert.EndsWith("the level's pieces are not the ones it was recorded on", verdict.Message, StringComparison.Ordinal);

        string file = Path.Combine(copy.DataFolder, "fall" + FallFiles.Extension);
        File.WriteAllBytes(file, FallFormat.Write(fall));
        using GameProcess run = GameProcess.RunFrom(copy.GameDll, TimeSpan.FromMinutes(1), "--verify", file);
        // The copied game loads the lowered piece by itself, so a new process must reach the very
        // same message.
        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"{file}: {verdict.Message}", run.Stdout.Trim());
    }

    /// <summary>The level file with the piece called <paramref name="name"/> moved down by <paramref name="by"/>.</summary>
    private static string LowerPiece(string json, string name, float by)
    {
        int at = json.IndexOf($"\"name\": \"{name}\"", StringComparison.Ordinal);
        Assert.True(at >= 0, $"the level has no piece {name}");
        // Captures x and y of the first position after the name; the edit replaces just the text
        // of y, so the rest of the file stays as it was. A y of 1.5 lowered by 0.01 is written as
        // 1.49.
        var position = new System.Text.RegularExpressions.Regex(@"""position"": \[\s*([-0-9.]+),\s*([-0-9.]+),");
        System.Text.RegularExpressions.Match m = position.Match(json, at);
        float y = float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) - by;
        return json[..m.Groups[2].Index] + y.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + json[(m.Groups[2].Index + m.Groups[2].Length)..];
    }

    /// <summary>Verifies <paramref name="changed"/>; also returns the first step whose poses differ from the original's.</summary>
    private static (FallVerdict Verdict, int FirstDiffering) CheckLogged(Fall original, Fall changed, Action? prepare = null)
    {
        List<string> before = [];
        // The reference run must verify by itself, otherwise a difference could come from the
        // recording and not from the change. The prepare action is left out here and applies to
        // the second run.
        Assert.True(FallVerify.Check(original, afterFirstFrame: () => PoseLog.Attach(before)).Verified);
        List<string> after = [];
        FallVerdict verdict = FallVerify.Check(changed, afterFirstFrame: () => PoseLog.Attach(after), prepare: prepare);
        Assert.NotEmpty(before);
        int first = -1;
        // The runs may last different numbers of steps, so the comparison covers the part they
        // share and stops at the first difference.
        for (int i = 0; i < Math.Min(before.Count, after.Count) && first < 0; i++)
        {
            first = before[i] == after[i] ? -1 : i;
        }

        // Log entries count from 0 while verdicts count recorder steps: with an Offset of 1, a
        // first difference in entry 37 is step 38. No difference stays -1.
        return (verdict, first < 0 ? -1 : first + PoseLog.Offset);
    }

    /// <summary>
    /// Checks, Score and FinalHash stay those of the recording, which is what lets the verification
    /// notice the changed input.
    /// </summary>
    private static Fall With(Fall fall, Quaternion? aim = null, float[]? frames = null) => new()
    {
        GameVersion = fall.GameVersion,
        Level = fall.Level,
        LevelHash = fall.LevelHash,
        Figure = fall.Figure,
        CollectedCoins = fall.CollectedCoins,
        CollectedStars = fall.CollectedStars,
        Aim = aim ?? fall.Aim,
        Power = fall.Power,
        Random = fall.Random,
        LaunchRandom = fall.LaunchRandom,
        StartGameTime = fall.StartGameTime,
        StartStepDebt = fall.StartStepDebt,
        Direction = fall.Direction,
        Launch = fall.Launch,
        Frames = frames ?? fall.Frames,
        Checks = fall.Checks,
        Score = fall.Score,
        FinalHash = fall.FinalHash,
    };

    /// <summary>Logs every body's and spinner's pose, bit for bit, and the score at each fixed step after it is attached.</summary>
    private sealed class PoseLog : Behaviour
    {
        private readonly List<Transform> _bodies = [];
        private List<string> _into = [];

        /// <summary>The fall recorder's step count when the log's first entry is taken.</summary>
        public static int Offset { get; private set; }

        /// <summary>
        /// Meant for the afterFirstFrame callback: the scene must already contain a FallRecorder.
        /// Offset is static and each call overwrites it, so CheckLogged uses the one from its
        /// second run.
        /// </summary>
        public static void Attach(List<string> into)
        {
            var log = new GameObject("PoseLog").AddComponent<PoseLog>();
            log._into = into;
            Offset = SceneManager.FindObjectOfType<FallRecorder>()!.StepCount;
        }

        protected override void FixedUpdate()
        {
            // Collecting once fixes the order of the bodies for the whole run, which makes lines
            // from different steps and runs comparable.
            if (_bodies.Count == 0)
            {
                var bodies = new List<Rigidbody>();
                var spinners = new List<RotateObject>();
                SceneManager.FindObjectsOfType(bodies);
                SceneManager.FindObjectsOfType(spinners);
                _bodies.AddRange(bodies.Select(static b => b.Transform).Concat(spinners.Select(static s => s.Transform)));
            }

            var line = new System.Text.StringBuilder().Append(GameModel.Score).Append(' ');
            foreach (Transform body in _bodies)
            {
                // A destroyed body drops out of the line, so one that is destroyed at another step
                // also shows as a difference.
                if (body.GameObject.IsDestroyed)
                {
                    continue;
                }

                Vector3 p = body.LocalPosition;
                Quaternion q = body.LocalRotation;
                foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                {
                    // Raw bits show a difference in the last bit and even tell 0 from -0.
                    line.Append(BitConverter.SingleToUInt32Bits(f)).Append(' ');
                }
            }

            _into.Add(line.ToString());
        }
    }
}
