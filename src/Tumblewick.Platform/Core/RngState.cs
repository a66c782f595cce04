namespace Tumblewick.Platform.Core;

/// <summary>A point of <see cref="Rng"/>'s sequence: the seed it started from and the samples drawn since.</summary>
public readonly record struct RngState(int Seed, long Draws);
