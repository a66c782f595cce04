namespace Tumblewick.Tests.Robustness;

/// <summary>One launch: how it was aimed, the round's score, whether it ended in time, and the game time from launch to end.</summary>
internal readonly record struct LaunchResult(float Aim, float Power, int Score, bool Ended, float Seconds);
