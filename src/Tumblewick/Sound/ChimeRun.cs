using Tumblewick.Feedback;

namespace Tumblewick.Sound;

/// <summary>
/// The run's chime: hits closer together than the combo counter's run climb a pentatonic step each, and a gap starts
/// again at the bottom, so what is heard builds as the counter does.
/// </summary>
public sealed class ChimeRun
{
    public const float RunSeconds = ComboCounter.RunSeconds;

    // The major pentatonic, in semitones: a run climbs it and never sours.
    private static readonly int[] Steps = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24];

    private double _lastAt = double.NegativeInfinity;

    /// <summary>The step the last hit reached: 0 for a hit alone.</summary>
    public int Step { get; private set; } = -1;

    /// <summary>A hit at <paramref name="seconds"/>: the chime's playback pitch for it.</summary>
    public float Next(double seconds)
    {
        Step = seconds - _lastAt <= RunSeconds ? Math.Min(Step + 1, Steps.Length - 1) : 0;
        _lastAt = seconds;
        return MathF.Pow(2f, Steps[Step] / 12f);
    }

    /// <summary>The chime's gain for a hit of <paramref name="hitGain"/>: part of the hit, a little brighter the longer the run.</summary>
    public float GainFor(float hitGain) => hitGain * (0.3f + (0.03f * Step));

    public void Reset()
    {
        Step = -1;
        _lastAt = double.NegativeInfinity;
    }
}
