namespace Tumblewick.Platform.Core;

/// <summary>
/// The one random source of the process. Seed it for repeatable tests, benchmarks and replays. Its
/// <see cref="State"/> (the seed and the samples drawn since) can be taken and put back, so a recorded round
/// starts a re-simulation from the same point of the sequence.
/// </summary>
public static class Rng
{
    /// <summary>The seed last given to <see cref="Seed"/>, or null when seeded from the clock.</summary>
    public static int? CurrentSeed
    {
        get => S.CurrentSeed;
        private set => S.CurrentSeed = value;
    }

    /// <summary>Where the sequence is now.</summary>
    public static RngState State => new(S.StartSeed, S.Draws);

    public static void Seed(int seed)
    {
        Start(seed);
        CurrentSeed = seed;
    }

    /// <summary>Puts the sequence where <paramref name="state"/> was: reseeds and draws as many samples again.</summary>
    public static void Restore(RngState state)
    {
        Start(state.Seed);
        for (long i = 0; i < state.Draws; i++)
        {
            S.Random.Next();
        }

        S.Draws = state.Draws;
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public static float Value
    {
        get
        {
            S.Draws++;
            return (float)(S.Random.Next(0, 16_777_217) / 16_777_216.0);
        }
    }

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A uniform integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        // A range wider than int.MaxValue takes two samples of the seeded generator.
        S.Draws += (long)maxExclusive - minInclusive > int.MaxValue ? 2 : 1;
        return S.Random.Next(minInclusive, maxExclusive);
    }

    private static void Start(int seed)
    {
        S.Random = new Random(seed);
        S.StartSeed = seed;
        S.Draws = 0;
    }

    private static RngStateHolder S => EngineContext.Current.Get<RngStateHolder>();

    private sealed class RngStateHolder
    {
        public RngStateHolder()
        {
            StartSeed = Environment.TickCount;
            Random = new Random(StartSeed);
        }

        public Random Random;
        public int StartSeed;
        public long Draws;
        public int? CurrentSeed;
    }
}
