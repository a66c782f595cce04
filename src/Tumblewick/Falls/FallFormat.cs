/*
 * Turns a Fall into the bytes of a fall file and back. Write puts the fields out one after another
 * through a Writer, and Read takes them through a Reader in the same order; nothing but the format
 * number marks the layout, so a change to one method has to be matched in the other. Read settles
 * the size, the magic and the version first, then the fields, then hands the built Fall to Check
 * for the limits that need whole values or several fields together. A refusal is thrown as
 * FallFileException. The Writer and Reader live for one call, so calls share no state.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tumblewick.Platform.Core;

namespace Tumblewick.Falls;

/// <summary>
/// The fall file: "TWFALL", a format number, then the fall's fields little-endian, frame lengths as zig-zag
/// varints of the change of their bits from the frame before (a run of equal lengths is one count), the step
/// checks two bytes each. Files come from strangers: <see cref="Read"/> bounds every count before it allocates
/// and refuses what no round could be, with the field and the byte where it went wrong.
/// </summary>
public static class FallFormat
{
    /// <summary>
    /// Read accepts this number and no other, so raising it makes files with the former number
    /// unreadable.
    /// </summary>
    public const ushort FormatVersion = 1;

    /// <summary>No round lasts longer: a re-simulation stops here whatever the file says.</summary>
    public const double MaxSeconds = 120;

    /// <summary>120 s at 1000 frames a second.</summary>
    public const int MaxFrames = 120_000;

    /// <summary>The fixed steps of <see cref="MaxSeconds"/>, and the few one frame may add.</summary>
    public const int MaxChecks = 6_010;

    /// <summary>A longer file cannot be a fall: it is refused before it is read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The longest frame the loop accepts.</summary>
    public const float MaxFrameLength = Time.MaxFrameTime;

    /// <summary>Restoring the random source replays its draws; more than this no round makes.</summary>
    public const long MaxDraws = 10_000_000;

    /// <summary>
    /// Counts UTF-8 bytes, not characters, and has to stay at 255 or less because the length is
    /// stored in one byte.
    /// </summary>
    private const int MaxVersionBytes = 64;

    private static ReadOnlySpan<byte> Magic => "TWFALL"u8;

    /// <summary>
    /// Checks nothing itself: level and figure are narrowed to one byte each, so they have to lie
    /// in 0 to 255 to come back the same.
    /// </summary>
    public static byte[] Write(Fall fall)
    {
        var w = new Writer();
        w.Bytes(Magic);
        w.U16(FormatVersion);
        byte[] version = Encoding.UTF8.GetBytes(fall.GameVersion);
        // The length byte and the slice after it use the same minimum; if they differed, Read
        // would start every later field at the wrong byte.
        w.U8((byte)Math.Min(version.Length, MaxVersionBytes));
        w.Bytes(version.AsSpan(0, Math.Min(version.Length, MaxVersionBytes)));
        w.U8((byte)fall.Level);
        w.U64(fall.LevelHash);
        w.U8((byte)fall.Figure);
        w.U32(fall.CollectedCoins);
        w.U32(fall.CollectedStars);
        w.F32(fall.Aim.X);
        w.F32(fall.Aim.Y);
        w.F32(fall.Aim.Z);
        w.F32(fall.Aim.W);
        w.F32(fall.Power);
        // The seed is stored as its 32 bits, so a negative one is restored by the cast to int in
        // Read.
        w.U32((uint)fall.Random.Seed);
        w.VarU((ulong)fall.Random.Draws);
        w.U32((uint)fall.LaunchRandom.Seed);
        w.VarU((ulong)fall.LaunchRandom.Draws);
        // Stored as raw bits, not as text or rounded, so playback starts from exactly the same
        // clock.
        w.U64((ulong)BitConverter.DoubleToInt64Bits(fall.StartGameTime));
        w.F32(fall.StartStepDebt);
        w.Press(fall.Direction);
        w.Press(fall.Launch);
        w.VarU((ulong)fall.Frames.Length);
        // Read starts from 0 as well, so the first frame's change is its whole bit pattern.
        uint previous = 0;
        for (int i = 0; i < fall.Frames.Length;)
        {
            uint bits = BitConverter.SingleToUInt32Bits(fall.Frames[i]);
            // The difference may wrap around 32 bits; Read adds it back with the same wrap and
            // lands on the same bits. A frame one float step longer than the last gives a change
            // of 1, which takes a single byte.
            int change = unchecked((int)(bits - previous));
            w.VarU(ZigZag(change));
            previous = bits;
            i++;
            // A change of 0 is followed by a count of the further equal frames, even when that
            // count is 0, because Read expects one there. Five frames of 1/60 s become the first
            // change (five bytes), a 0 for the second frame, then a run of 3: seven bytes in all.
            if (change == 0)
            {
                int run = 0;
                while (i < fall.Frames.Length && BitConverter.SingleToUInt32Bits(fall.Frames[i]) == bits)
                {
                    run++;
                    i++;
                }

                w.VarU((ulong)run);
            }
        }

        w.VarU((ulong)fall.Checks.Length);
        foreach (ushort check in fall.Checks)
        {
            w.U16(check);
        }

        w.U32((uint)fall.Score);
        w.U64(fall.FinalHash);
        return w.ToArray();
    }

    /// <summary>Reads a fall; throws <see cref="FallFileException"/> naming what is wrong and where.</summary>
    public static Fall Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes)
        {
            throw new FallFileException($"the file is {data.Length} bytes, more than a fall's {MaxFileBytes}");
        }

        var r = new Reader(data);
        // The length is tested first because slicing shorter data would throw
        // ArgumentOutOfRangeException, which callers that catch FallFileException do not expect.
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
        {
            throw new FallFileException("not a fall file (it does not start with \"TWFALL\")");
        }

        r.Skip(Magic.Length);
        ushort format = r.U16("format version");
        if (format != FormatVersion)
        {
            throw new FallFileException(string.Create(CultureInfo.InvariantCulture,
                $"format version {format}, this game reads version {FormatVersion}"));
        }

        int versionLength = r.U8("game version");
        // Bytes that are not valid UTF-8 become replacement characters here and do not throw.
        string gameVersion = Encoding.UTF8.GetString(r.Take(versionLength, "game version"));
        int level = r.U8("level");
        ulong levelHash = r.U64("level hash");
        int figure = r.U8("figure");
        uint coins = r.U32("collected coins");
        uint stars = r.U32("collected stars");
        // C# evaluates arguments from left to right, so the four reads fill X, Y, Z and W in the
        // order Write put them out.
        var aim = new Quaternion(r.F32("aim"), r.F32("aim"), r.F32("aim"), r.F32("aim"));
        float power = r.F32("power");
        int seed = (int)r.U32("random seed");
        ulong draws = r.VarU("random draws");
        int launchSeed = (int)r.U32("launch random seed");
        ulong launchDraws = r.VarU("launch random draws");
        double startTime = BitConverter.Int64BitsToDouble((long)r.U64("start time"));
        float startDebt = r.F32("start step debt");
        FallPress direction = r.Press("direction press");
        FallPress launch = r.Press("launch press");
        // Kept so that a refusal of the count, or of frames that are all zero, points at where the
        // frames begin.
        int frameStart = r.Position;
        ulong frameCount = r.VarU("frame count");
        // Compared as ulong before the cast to int, so a huge count can neither wrap nor size the
        // array.
        if (frameCount == 0 || frameCount > MaxFrames)
        {
            throw r.Fail(frameStart, string.Create(CultureInfo.InvariantCulture,
                $"{frameCount} frames, a round has 1 to {MaxFrames}"));
        }

        var frames = new float[(int)frameCount];
        uint previous = 0;
        double seconds = 0;
        // The header has no increment: each pass stores one frame and may then skip over a whole
        // run.
        for (int i = 0; i < frames.Length;)
        {
            int at = r.Position;
            int change = UnZigZag(r.VarU("frame length"));
            uint bits = unchecked(previous + (uint)change);
            // NaN fails both comparisons of the range test, and since that test is negated, NaN is
            // refused.
            float length = BitConverter.UInt32BitsToSingle(bits);
            // A frame of no time is a hit's freeze or the pause menu; a negative sign on it is not.
            if (!(length >= 0f && length <= MaxFrameLength) || bits == 0x8000_0000u)
            {
                throw r.Fail(at, string.Create(CultureInfo.InvariantCulture,
                    $"frame {i} lasts {length:R} s, a frame lasts 0 to {MaxFrameLength:R} s"));
            }

            previous = bits;
            frames[i++] = length;
            seconds += length;
            // The frame a time refusal will name; a run may move it forward.
            int last = i - 1;
            if (change == 0)
            {
                ulong run = r.VarU("frame run");
                // Has to come before the cast and the Fill, which both rely on the run fitting in
                // the rest of the array.
                if (run > (ulong)(frames.Length - i))
                {
                    throw r.Fail(at, string.Create(CultureInfo.InvariantCulture,
                        $"a run of {run} equal frames after frame {i - 1} passes the {frames.Length} frames the file counts"));
                }

                frames.AsSpan(i, (int)run).Fill(length);
                if (seconds + (length * (double)run) > MaxSeconds)
                {
                    // Finds the frame within the run that crosses the limit. At 119.9 s with
                    // frames of 0.03 s, 0.1 / 0.03 rounds up to 4, so the fourth frame of the run
                    // is named. A zero length never gets here to be divided by, as it cannot lift
                    // the sum over the limit.
                    last += (int)Math.Ceiling((MaxSeconds - seconds) / length);
                }

                i += (int)run;
                seconds += length * (double)run;
            }

            if (seconds > MaxSeconds)
            {
                throw r.Fail(at, string.Create(CultureInfo.InvariantCulture,
                    $"the frames pass {MaxSeconds} s of play by frame {last}, longer than any round"));
            }
        }

        if (seconds == 0)
        {
            throw r.Fail(frameStart, "no frame lasts any time, so nothing could fall");
        }

        int checkStart = r.Position;
        ulong checkCount = r.VarU("step count");
        if (checkCount > MaxChecks)
        {
            throw r.Fail(checkStart, string.Create(CultureInfo.InvariantCulture,
                $"{checkCount} steps, more than {MaxChecks}"));
        }

        var checks = new ushort[(int)checkCount];
        for (int i = 0; i < checks.Length; i++)
        {
            checks[i] = r.U16("step checks");
        }

        int score = (int)r.U32("score");
        ulong finalHash = r.U64("final hash");
        // Every byte has to be used, so a file with anything appended is refused.
        if (r.Position != data.Length)
        {
            throw r.Fail(r.Position, string.Create(CultureInfo.InvariantCulture,
                $"{data.Length - r.Position} bytes follow the fall's end"));
        }

        // Draw counts are capped at long.MaxValue before the cast; one of 2^63 or more would
        // otherwise turn negative and pass the upper limit in Check.
        var fall = new Fall
        {
            GameVersion = gameVersion,
            Level = level,
            LevelHash = levelHash,
            Figure = figure,
            CollectedCoins = coins,
            CollectedStars = stars,
            Aim = aim,
            Power = power,
            Random = new RngState(seed, (long)Math.Min(draws, long.MaxValue)),
            LaunchRandom = new RngState(launchSeed, (long)Math.Min(launchDraws, long.MaxValue)),
            StartGameTime = startTime,
            StartStepDebt = startDebt,
            Direction = direction,
            Launch = launch,
            Frames = frames,
            Checks = checks,
            Score = score,
            FinalHash = finalHash,
        };
        Check(fall);
        return fall;
    }

    /// <summary>Refuses values no round makes, before anything is simulated.</summary>
    private static void Check(Fall fall)
    {
        Quaternion aim = fall.Aim;
        // Finiteness is tested apart from the length because a NaN length would compare false and
        // pass. The length may be off by a thousandth, which leaves room for float rounding.
        if (!float.IsFinite(aim.X) || !float.IsFinite(aim.Y) || !float.IsFinite(aim.Z) || !float.IsFinite(aim.W)
            || MathF.Abs(aim.Length() - 1f) > 1e-3f)
        {
            throw new FallFileException(string.Create(CultureInfo.InvariantCulture,
                $"the aim ({aim.X:R}, {aim.Y:R}, {aim.Z:R}, {aim.W:R}) is not a rotation"));
        }

        // The bar may overshoot by one frame's fill before it turns back.
        if (!(fall.Power >= -0.5f && fall.Power <= 1.5f))
        {
            throw new FallFileException(string.Create(CultureInfo.InvariantCulture,
                $"the power {fall.Power:R} is outside the bar (0 to 1)"));
        }

        foreach (RngState random in (ReadOnlySpan<RngState>)[fall.Random, fall.LaunchRandom])
        {
            if (random.Draws > MaxDraws)
            {
                throw new FallFileException(string.Create(CultureInfo.InvariantCulture,
                    $"the random source is {random.Draws} draws in, more than {MaxDraws}"));
            }
        }

        // Both ranges are negated so that NaN is refused along with values outside them.
        if (!(fall.StartGameTime >= 0 && fall.StartGameTime < 1e9) || !(fall.StartStepDebt >= 0f && fall.StartStepDebt <= MaxFrameLength))
        {
            throw new FallFileException(string.Create(CultureInfo.InvariantCulture,
                $"the clock at the start ({fall.StartGameTime:R} s, step debt {fall.StartStepDebt:R} s) is not one a game has"));
        }

        // Frames count from 0, so with 300 frames the launch is at most in 299. The direction
        // press may share the launch's frame, and being no later it is within the frames too.
        if (fall.Launch.Frame >= fall.Frames.Length || fall.Direction.Frame > fall.Launch.Frame)
        {
            throw new FallFileException(string.Create(CultureInfo.InvariantCulture,
                $"the presses (aim in frame {fall.Direction.Frame}, launch in frame {fall.Launch.Frame}) are not in order within the {fall.Frames.Length} frames"));
        }
    }

    /// <summary>
    /// Moves the sign to the lowest bit so small changes either way give small numbers: 0, -1, 1,
    /// -2 become 0, 1, 2, 3. The cast to uint keeps the sign from spreading into the upper half of
    /// the ulong.
    /// </summary>
    private static ulong ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    /// <summary>
    /// Undoes ZigZag: for 3, the shift gives 1 and the low bit gives -1, and 1 ^ -1 is -2.
    /// </summary>
    private static int UnZigZag(ulong v) => (int)((uint)v >> 1) ^ -(int)((uint)v & 1);

    private sealed class Writer
    {
        private readonly ArrayBufferWriter<byte> _out = new(1024);

        public void Bytes(ReadOnlySpan<byte> bytes) => _out.Write(bytes);

        public void U8(byte v) => _out.Write([v]);

        public void U16(ushort v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, v);
            _out.Write(b);
        }

        public void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            _out.Write(b);
        }

        public void U64(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            _out.Write(b);
        }

        /// <summary>
        /// Keeps the exact bits, so a replayed value is not off by a rounding.
        /// </summary>
        public void F32(float v) => U32(BitConverter.SingleToUInt32Bits(v));

        /// <summary>
        /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes
        /// 0xAC 0x02. Zero still takes one byte.
        /// </summary>
        public void VarU(ulong v)
        {
            while (v >= 0x80)
            {
                U8((byte)(v | 0x80));
                v >>= 7;
            }

            U8((byte)v);
        }

        public void Press(FallPress press)
        {
            VarU((ulong)press.Frame);
            U8((byte)press.Kind);
        }

        public byte[] ToArray() => _out.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Changes as it reads, so it has to be used in place: a copy would advance a Position of its
    /// own.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;

        public int Position { get; private set; }

        /// <summary>
        /// Does not look at the length; the caller has to know that n bytes are there, as Read does
        /// after matching the magic.
        /// </summary>
        public void Skip(int n) => Position += n;

        public ReadOnlySpan<byte> Take(int n, string field)
        {
            // Tested before Position moves, so a refusal reports where the field began. The span
            // returned is a view of the input, not a copy.
            if (_data.Length - Position < n)
            {
                throw Fail(Position, $"the file ends in its {field}");
            }

            ReadOnlySpan<byte> span = _data.Slice(Position, n);
            Position += n;
            return span;
        }

        public byte U8(string field) => Take(1, field)[0];

        public ushort U16(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, field));

        public uint U32(string field) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, field));

        public ulong U64(string field) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, field));

        public float F32(string field) => BitConverter.UInt32BitsToSingle(U32(field));

        public ulong VarU(string field)
        {
            int at = Position;
            ulong value = 0;
            // Shifts run from 0 to 63, so a number has at most ten bytes; if the tenth still says
            // more follow, it is refused at its first byte.
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = U8(field);
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }

            throw Fail(at, $"its {field} is not a number");
        }

        public FallPress Press(string field)
        {
            int at = Position;
            ulong frame = VarU(field);
            byte kind = U8(field);
            // The kind is checked here because a cast to an enum accepts any byte. The frame is
            // held only to the general cap, as the file's own frame count is not read yet; Check
            // compares the two later.
            if (frame > MaxFrames || kind > (byte)FallPressKind.Key)
            {
                throw Fail(at, $"its {field} (frame {frame}, kind {kind}) is not one a round has");
            }

            return new FallPress((int)frame, (FallPressKind)kind);
        }

        /// <summary>
        /// Returns the exception for the caller to throw, so the compiler sees that the caller's
        /// path ends there.
        /// </summary>
        public readonly FallFileException Fail(int at, string what) =>
            new(string.Create(CultureInfo.InvariantCulture, $"{what} (at byte {at})"));
    }
}
