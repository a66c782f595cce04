namespace Tumblewick.Platform.Core;

/// <summary>Yielded from a coroutine: resume after this many seconds of game time, never in the same frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
