namespace Tumblewick.Primitives;

/// <summary>Small numeric helpers for level scripts.</summary>
public class Utils
{
    /// <summary>Maps <paramref name="value"/> linearly from [min, max] to [min2, max2], without clamping.</summary>
    public static float scale(float value, float min, float max, float min2, float max2) =>
        (value - min) / (max - min) * (max2 - min2) + min2;
}
