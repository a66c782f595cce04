namespace Tumblewick.Sound;

/// <summary>
/// Makes one impact's sound by modal synthesis: a few damped partials tuned to the material, over a burst of
/// filtered noise. Metal rings long and high, wood knocks, stone cracks, sand thumps. Each hit draws small changes of
/// pitch, decay and mix from the synth's own seeded stream (never the round's), so no two hits are alike and a
/// render is the same every time. A hit from <see cref="CrunchPoints"/> on adds a crunch of short grains.
/// </summary>
public sealed class ImpactSynth
{
    /// <summary>The big hit: the points from which the camera shakes, and the sound crunches.</summary>
    public const int CrunchPoints = 150;

    /// <summary>The longest impact (a ringing metal hit) in seconds; buffers of this length hold any.</summary>
    public const float MaxSeconds = 0.9f;

    public const int MaxSamples = (int)(MaxSeconds * Rate);

    private const int Rate = 44100;

    // The loudness every hit strikes at; about the level of a ringing partial at a third of full scale.
    private const float StrikeRms = 0.3f;

    private uint _state;

    public ImpactSynth(int seed) => Reseed(seed);

    public void Reseed(int seed) => _state = ((uint)seed * 2654435761u) ^ 0x9E3779B9u | 1u;

    /// <summary>The mix gain of a hit worth <paramref name="points"/>: rises with the points, never silent.</summary>
    public static float LoudnessFor(int points) => 0.03f + (0.5f * MathF.Pow(Math.Clamp(points / 300f, 0f, 1f), 0.75f));

    /// <summary>
    /// Writes the hit into <paramref name="into"/> and returns its length in samples. Every hit is made equally loud
    /// over its first 20 ms, whatever its material (a ring and a crack differ in peak, not in how loud they strike),
    /// so its gain alone says how loud it is heard; its peak stays at or under 1.
    /// </summary>
    public int Render(SurfaceMaterial material, BodyPart part, int points, Span<float> into)
    {
        Modes m = Modes.Of(material);
        float strength = Math.Clamp(points / 300f, 0f, 1f);
        float pitch = (part switch { BodyPart.Head => 1.22f, BodyPart.Torso => 0.8f, _ => 1f }) * Vary(0.05f);
        float decay = Vary(0.15f) * (0.85f + (0.3f * strength));
        float longest = m.NoiseDecay;
        foreach (float d in m.Decays)
        {
            longest = Math.Max(longest, d);
        }

        int n = Math.Min(into.Length, (int)(longest * decay * 4.6f * Rate) + 64);
        Span<float> s = into[..n];
        s.Clear();
        for (int k = 0; k < m.Ratios.Length; k++)
        {
            float amp = m.Amps[k] * Vary(0.2f) * (k == 0 ? 1f : 0.35f + (0.65f * strength));
            AddMode(s, m.F0 * m.Ratios[k] * pitch * Vary(0.015f), m.Decays[k] * decay, amp);
        }

        if (part == BodyPart.Torso)
        {
            // The body's own dull thump under the surface's note.
            AddMode(s, 85f * Vary(0.05f), 0.05f, 0.6f);
        }

        AddNoise(s, m.Noise * Vary(0.2f) * (0.6f + (0.6f * strength)), m.NoiseCutHz * Vary(0.1f), m.NoiseDecay * decay);
        if (points >= CrunchPoints)
        {
            AddCrunch(s);
        }

        Normalise(s);
        return n;
    }

    // A damped sine by the two-pole recursion: one multiply-add a sample, whatever the frequency.
    private static void AddMode(Span<float> s, float hz, float decaySeconds, float amp)
    {
        if (hz >= Rate * 0.45f || decaySeconds <= 0f)
        {
            return;
        }

        double w = 2 * Math.PI * hz / Rate;
        double r = Math.Exp(-1.0 / (decaySeconds * Rate));
        double a1 = 2 * r * Math.Cos(w), a2 = r * r;
        double y2 = 0, y1 = amp * r * Math.Sin(w);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] += (float)y1;
            double y = (a1 * y1) - (a2 * y2);
            y2 = y1;
            y1 = y;
        }
    }

    private void AddNoise(Span<float> s, float amp, float cutHz, float decaySeconds)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutHz / Rate);
        float fall = MathF.Exp(-1f / (decaySeconds * Rate));
        float env = amp, y = 0f;
        for (int i = 0; i < s.Length && env > 1e-4f; i++)
        {
            y += a * (White() - y);
            s[i] += y * env;
            env *= fall;
        }
    }

    // Bones giving: a dozen bright, short grains scattered over the first tenth of a second.
    private void AddCrunch(Span<float> s)
    {
        int span = Math.Min(s.Length, Rate / 10);
        for (int g = 0; g < 12; g++)
        {
            int at = (int)(Next01() * Next01() * span);
            int len = Math.Min(s.Length - at, 90 + (int)(Next01() * 180));
            float amp = 0.35f + (0.4f * Next01());
            float low = 0f;
            for (int i = 0; i < len; i++)
            {
                float w = White();
                low += 0.2f * (w - low);
                s[at + i] += (w - low) * amp * (1f - (i / (float)len));
            }
        }
    }

    private static void Normalise(Span<float> s)
    {
        float peak = 0f;
        double power = 0;
        int strike = Math.Min(s.Length, Rate / 50);
        for (int i = 0; i < s.Length; i++)
        {
            peak = Math.Max(peak, MathF.Abs(s[i]));
            power += i < strike ? s[i] * (double)s[i] : 0;
        }

        float rms = strike > 0 ? (float)Math.Sqrt(power / strike) : 0f;
        if (peak > 0f && rms > 0f)
        {
            float k = Math.Min(StrikeRms / rms, 1f / peak);
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
    }

    private float Vary(float by) => 1f + (by * ((2f * Next01()) - 1f));

    private float White() => (2f * Next01()) - 1f;

    private float Next01()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }

    private sealed class Modes
    {
        private static readonly Modes Metal = new(880f, [1f, 2.76f, 5.4f, 8.93f], [0.55f, 0.4f, 0.28f, 0.18f], [1f, 0.8f, 0.6f, 0.4f], 0.2f, 9000f, 0.006f);
        private static readonly Modes Plastic = new(720f, [1f, 1.59f, 2.31f], [0.05f, 0.035f, 0.025f], [1f, 0.6f, 0.4f], 0.3f, 4000f, 0.008f);
        private static readonly Modes Wood = new(240f, [1f, 2.57f, 4.1f, 6.3f], [0.08f, 0.05f, 0.035f, 0.025f], [1f, 0.55f, 0.35f, 0.2f], 0.35f, 2500f, 0.008f);
        private static readonly Modes Stone = new(420f, [1f, 1.83f, 3.1f, 4.7f], [0.035f, 0.028f, 0.022f, 0.018f], [0.8f, 0.7f, 0.55f, 0.45f], 1f, 3500f, 0.022f);
        private static readonly Modes Brick = new(300f, [1f, 1.71f, 2.63f], [0.045f, 0.035f, 0.028f], [1f, 0.7f, 0.5f], 0.8f, 2500f, 0.025f);
        private static readonly Modes Grass = new(120f, [1f, 2.1f], [0.07f, 0.045f], [1f, 0.4f], 0.7f, 900f, 0.045f);
        private static readonly Modes Sand = new(70f, [1f, 1.52f], [0.1f, 0.07f], [1f, 0.45f], 0.9f, 380f, 0.07f);
        private static readonly Modes Spring = new(160f, [1f, 2.01f, 3.02f], [0.4f, 0.3f, 0.2f], [1f, 0.5f, 0.3f], 0.15f, 2000f, 0.01f);

        private Modes(float f0, float[] ratios, float[] decays, float[] amps, float noise, float noiseCutHz, float noiseDecay)
        {
            F0 = f0;
            Ratios = ratios;
            Decays = decays;
            Amps = amps;
            Noise = noise;
            NoiseCutHz = noiseCutHz;
            NoiseDecay = noiseDecay;
        }

        public float F0 { get; }

        public float[] Ratios { get; }

        public float[] Decays { get; }

        public float[] Amps { get; }

        public float Noise { get; }

        public float NoiseCutHz { get; }

        public float NoiseDecay { get; }

        public static Modes Of(SurfaceMaterial material) => material switch
        {
            SurfaceMaterial.Metal => Metal,
            SurfaceMaterial.Wood => Wood,
            SurfaceMaterial.Stone => Stone,
            SurfaceMaterial.Brick => Brick,
            SurfaceMaterial.Grass => Grass,
            SurfaceMaterial.Sand => Sand,
            SurfaceMaterial.Spring => Spring,
            _ => Plastic,
        };
    }
}
