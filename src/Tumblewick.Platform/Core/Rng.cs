namespace Tumblewick.Platform.Core;

/// <summary>
/// The one random source of the process. Seed it for repeatable tests, benchmarks and replays.
/// </summary>
public static class Rng
{
    /// <summary>The seed last given to <see cref="Seed"/>, or null when seeded from the clock.</summary>
    public static int? CurrentSeed
    {
        get => S.CurrentSeed;
        private set => S.CurrentSeed = value;
    }

    public static void Seed(int seed)
    {
        S.Random = new Random(seed);
        CurrentSeed = seed;
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public static float Value => (float)(S.Random.Next(0, 16_777_217) / 16_777_216.0);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A uniform integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : S.Random.Next(minInclusive, maxExclusive);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public Random Random = new(Environment.TickCount);
        public int? CurrentSeed;
    }
}
