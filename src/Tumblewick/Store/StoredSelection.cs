using Tumblewick.Platform.Core;
using Tumblewick.State;

namespace Tumblewick.Store;

/// <summary>The stored level and figure choices, checked before a round is built from them.</summary>
public static class StoredSelection
{
    /// <summary>
    /// A damaged store could name a level or figure that does not exist; the first ones are played instead, with a
    /// line saying so. Needs <see cref="StoreRegistry.Init"/>.
    /// </summary>
    public static void Repair(int levelCount)
    {
        int level = GameModel.LevelNumber.GetInt();
        if (level < 0 || level >= levelCount)
        {
            Log.Warn($"stored level {level} does not exist; playing level 0");
            GameModel.LevelNumber.SetInt(0);
        }

        int row = GameModel.RagdollNumber.GetInt();
        if (row < 0 || row >= StoreRegistry.RagdollsInfo.Count)
        {
            Log.Warn($"stored figure {row} does not exist; playing the first figure");
            GameModel.RagdollNumber.SetInt(0);
        }
    }
}
