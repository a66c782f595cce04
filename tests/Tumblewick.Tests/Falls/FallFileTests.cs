/*
 * Feeds damaged falls to the reader and the verifier and checks the refusal text. Bad bytes and
 * bad values come from HostileBytes and must make FallFormat.Read throw, while an unknown level,
 * figure or version must read back and then be turned down by FallVerify.Check. Further tests
 * cover the size limit on disk and the exact round trip. The offsets used for cutting and patching
 * follow the layout that FallFormat.Write produces, so a layout change means recalculating them.
 */
using System.Numerics;
using Tumblewick.Falls;
using Tumblewick.Platform.Core;

namespace Tumblewick.Tests.Falls;

/// <summary>
/// Fall files from strangers: each damaged or absurd file is refused with one line naming what is wrong, before
/// anything is simulated and with the memory it takes bounded; a sound file reads back bit for bit.
/// </summary>
public sealed class FallFileTests
{
    /// <summary>
    /// Each row pairs a name that HostileBytes knows with a fragment of the expected message. The
    /// truncated row stops before the offset, which depends on the length of the whole file.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "empty", "not a fall file" },
        { "random", "not a fall file" },
        { "truncated", "the file ends in its step checks (at byte" },
        { "cut in the header", "the file ends in its level hash (at byte 15)" },
        { "trailing", "3 bytes follow the fall's end" },
        { "format", "format version 9, this game reads version 1" },
        { "billion frames", "1000000000 frames, a round has 1 to 120000" },
        { "negative frame", "frame 1 lasts -0.016666668 s, a frame lasts 0 to 0.1 s" },
        { "enormous frame", "frame 1 lasts 5 s, a frame lasts 0 to 0.1 s" },
        { "NaN frame", "frame 0 lasts NaN s" },
        { "no time", "no frame lasts any time" },
        { "too long", "the frames pass 120 s of play by frame 1199" },
        { "NaN aim", "the aim (NaN, 0, 0, 1) is not a rotation" },
        { "stretched aim", "the aim (0, 0, 0, 3) is not a rotation" },
        { "absurd power", "the power 1E+30 is outside the bar" },
        { "infinite power", "the power -Infinity is outside the bar" },
        { "launch past the end", "the presses (aim in frame 1, launch in frame 50) are not in order within the 40 frames" },
        { "random source far in", "the random source is 1000000000000 draws in" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_naming_what_is_wrong(string name, string message)
    {
        FallFileException e = Assert.Throws<FallFileException>(() => FallFormat.Read(HostileBytes(name)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("unknown level", "refused: level 9 does not exist (the levels are 0 to 7)")]
    [InlineData("unknown figure", "refused: figure 5 does not exist (the figures are 0 to 4)")]
    [InlineData("other version", "refused: made with version 0.9.1, this is version ")]
    public void A_fall_of_a_level_figure_or_version_this_game_lacks_is_refused_before_it_runs(string name, string message)
    {
        Fall fall = name switch
        {
            "unknown level" => Sample(level: 9),
            "unknown figure" => Sample(figure: 5),
            _ => Sample(version: "0.9.1"),
        };
        // Write and Read must both accept the fall, because an exception here would fail the test;
        // the refusal has to come back as a verdict.
        FallVerdict verdict = FallVerify.Check(FallFormat.Read(FallFormat.Write(fall)));
        Assert.False(verdict.Verified);
        Assert.StartsWith(message, verdict.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_2_GB_file_is_refused_by_its_size_before_a_byte_is_read()
    {
        string folder = Directory.CreateTempSubdirectory("tumblewick-falls-").FullName;
        try
        {
            string path = Path.Combine(folder, "huge" + FallFiles.Extension);
            using (FileStream huge = File.Create(path))
            {
                // Sparse: it takes no disk, and reading it would take 2 GB of memory.
                huge.SetLength(2L << 30);
            }

            FallVerdict verdict = FallVerify.Check(path);
            Assert.StartsWith($"refused: cannot read {path}: it is larger than 1024 KB", verdict.Message, StringComparison.Ordinal);
            Assert.Equal("refused: there is no file " + Path.Combine(folder, "none"), FallVerify.Check(Path.Combine(folder, "none")).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_fall_reads_back_bit_for_bit_and_equal_frames_cost_a_byte_or_two_a_run()
    {
        Fall fall = Sample();
        byte[] bytes = FallFormat.Write(fall);
        Fall back = FallFormat.Read(bytes);
        Assert.Equal(bytes, FallFormat.Write(back));
        Assert.Equal(fall.Frames, back.Frames);
        Assert.Equal(fall.Aim, back.Aim);
        Assert.Equal(fall.LaunchRandom, back.LaunchRandom);

        // 40 frames, all but one equal: a handful of bytes, not 160.
        Fall steady = Sample(frames: [.. Enumerable.Repeat(1f / 60f, 4000)]);
        // The sample's frames form three runs (7 equal, 1 longer, 32 equal) and the steady fall a
        // single run of 4000, so their sizes stay within 20 bytes although one has a hundred times
        // the frames.
        Assert.InRange(FallFormat.Write(steady).Length - bytes.Length, -20, 20);
    }

    /// <summary>
    /// A new row in Hostile needs its own case here, since an unmatched name falls to the default
    /// and gets the file with the far-in random source.
    /// </summary>
    private static byte[] HostileBytes(string name)
    {
        byte[] good = FallFormat.Write(Sample());
        switch (name)
        {
            case "empty":
                return [];
            case "random":
                var random = new Random(5);
                byte[] noise = new byte[300];
                random.NextBytes(noise);
                return noise;
            case "truncated":
                // Fourteen bytes are the final hash (8), the score (4) and the last step check
                // (2), so the file stops inside the checks.
                return good[..^14];
            case "cut in the header":
                // The level hash starts at byte 15 and needs more than the five bytes left; the
                // message gives where the field starts, not where the file stops.
                return good[..20];
            case "trailing":
                return [.. good, 1, 2, 3];
            case "format":
                good[6] = 9;
                return good;
            case "billion frames":
                return BillionFrames();
            case "negative frame":
                return FallFormat.Write(Sample(frames: [1f / 60f, -1f / 60f]));
            case "enormous frame":
                return FallFormat.Write(Sample(frames: [1f / 60f, 5f]));
            case "NaN frame":
                return FallFormat.Write(Sample(frames: [float.NaN]));
            case "no time":
                // Zero is a permitted length for a single frame, so it takes the check on the
                // total to refuse this.
                return FallFormat.Write(Sample(frames: [0f, 0f, 0f]));
            case "too long":
                // 0.1f lies slightly above 0.1, so 1200 frames, indices 0 to 1199, already pass
                // 120 s while each one is within its own limit.
                return FallFormat.Write(Sample(frames: [.. Enumerable.Repeat(0.1f, 1300)]));
            case "NaN aim":
                return FallFormat.Write(Sample(aim: new Quaternion(float.NaN, 0, 0, 1)));
            case "stretched aim":
                return FallFormat.Write(Sample(aim: new Quaternion(0, 0, 0, 3)));
            case "absurd power":
                return FallFormat.Write(Sample(power: 1e30f));
            case "infinite power":
                return FallFormat.Write(Sample(power: float.NegativeInfinity));
            case "launch past the end":
                return FallFormat.Write(Sample(launch: 50));
            default:
                return FallFormat.Write(Sample(draws: 1_000_000_000_000));
        }
    }

    /// <summary>A file that says it holds a billion frames, and holds none.</summary>
    private static byte[] BillionFrames()
    {
        // Without frames the tail is the frame count (1 byte), the check count (1), four checks (8), score (4) and hash (8).
        byte[] empty = FallFormat.Write(Sample(frames: []));
        // Counting back 22 bytes lands on the frame count, which is a single 0 byte when there are
        // no frames.
        int at = empty.Length - 22;
        var bytes = new List<byte>(empty[..at]);
        // Writes the count seven bits at a time, lowest first, with the high bit set on all but
        // the last byte: 1,000,000,000 becomes 80 94 EB DC 03 in hex.
        for (ulong v = 1_000_000_000; ; v >>= 7)
        {
            bytes.Add((byte)(v < 0x80 ? v : (v & 0x7F) | 0x80));
            if (v < 0x80)
            {
                break;
            }
        }

        bytes.AddRange(empty[(at + 1)..]);
        return [.. bytes];
    }

    /// <summary>
    /// The defaults form a fall that reads back without complaint, so a test names just the part it
    /// wants to differ. An empty frames array is kept as it is; null alone selects the 40 default
    /// frames, which put both presses, in frames 1 and 20, inside the fall.
    /// </summary>
    private static Fall Sample(int level = 0, int figure = 0, string? version = null, float[]? frames = null,
        Quaternion? aim = null, float power = 0.5f, int launch = 20, long draws = 7) => new()
    {
        GameVersion = version ?? FallRecorder.GameVersion,
        Level = level,
        LevelHash = 0x1234,
        Figure = figure,
        CollectedCoins = 0b101,
        CollectedStars = 0,
        Aim = aim ?? Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f),
        Power = power,
        Random = new RngState(3, draws),
        LaunchRandom = new RngState(3, draws + 2),
        StartGameTime = 1.25,
        StartStepDebt = 0.004f,
        Direction = new FallPress(1, FallPressKind.Click),
        Launch = new FallPress(launch, FallPressKind.Key),
        Frames = frames ?? [.. Enumerable.Range(0, 40).Select(static i => i == 7 ? 1f / 30f : 1f / 60f)],
        Checks = [1, 2, 3, 65535],
        Score = 321,
        FinalHash = 0xFEEDFACE,
    };
}
