using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Falls;

/// <summary>
/// Everything a round is decided by, as it was played, and what it came to: enough to simulate it again and
/// check it step for step. Frame lengths are scaled seconds from the scene's first frame to the game-over frame.
/// </summary>
public sealed class Fall
{
    /// <summary>The game version that recorded it; another version's physics may differ.</summary>
    public required string GameVersion { get; init; }

    public required int Level { get; init; }

    /// <summary>The hash of the level's pieces as the recording built them.</summary>
    public required ulong LevelHash { get; init; }

    /// <summary>The figure's catalogue row.</summary>
    public required int Figure { get; init; }

    /// <summary>The level's coins (bit n = coin n) collected before the round, which were not there to collect.</summary>
    public required uint CollectedCoins { get; init; }

    public required uint CollectedStars { get; init; }

    /// <summary>The arrow's world rotation at the launch.</summary>
    public required Quaternion Aim { get; init; }

    /// <summary>The bar's fill at the launch.</summary>
    public required float Power { get; init; }

    /// <summary>The random source as the scene loaded.</summary>
    public required RngState Random { get; init; }

    /// <summary>
    /// The random source at the launch. In a window it follows from <see cref="Random"/>; a scripted player draws
    /// its aim from the same source, so the launch says where the fall's own draws resume.
    /// </summary>
    public required RngState LaunchRandom { get; init; }

    /// <summary>The game clock when the scene loaded; timers count from it.</summary>
    public required double StartGameTime { get; init; }

    /// <summary>The fixed step's debt when the scene loaded.</summary>
    public required float StartStepDebt { get; init; }

    public required FallPress Direction { get; init; }

    public required FallPress Launch { get; init; }

    public required float[] Frames { get; init; }

    /// <summary>A short hash of every body's pose and the score at each fixed step, to find where a re-run parts.</summary>
    public required ushort[] Checks { get; init; }

    public required int Score { get; init; }

    /// <summary>The hash of every body's position and rotation, bit for bit, and the score, at game over.</summary>
    public required ulong FinalHash { get; init; }

    /// <summary>Seconds of play from the scene's start to game over.</summary>
    public double Seconds
    {
        get
        {
            double sum = 0;
            foreach (float f in Frames)
            {
                sum += f;
            }

            return sum;
        }
    }
}
