using Tumblewick.Round;

namespace Tumblewick.Tests.Robustness;

/// <summary>The game's level numbers, for theories that cover every level.</summary>
internal static class LevelNumbers
{
    public static TheoryData<int> All
    {
        get
        {
            var levels = new TheoryData<int>();
            for (int level = 0; level < GameController.LevelCount; level++)
            {
                levels.Add(level);
            }

            return levels;
        }
    }
}
