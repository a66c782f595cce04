using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Services;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Round;

/// <summary>The templates a round is built from: the stored level and figure, or the first ones when those are broken.</summary>
public static class RoundTemplates
{
    /// <summary>The level's template; a broken one falls back to the first level, with a line and a notice.</summary>
    public static Template Level(int number)
    {
        string path = LevelCatalogue.Resource(number);
        try
        {
            return Resources.Load(path);
        }
        catch (SceneLoadException e) when (number != 0)
        {
            Log.Error($"level {number} cannot be loaded, playing level 0 instead: {e.Message}");
            DeviceNotifications.ShowMessage($"Level {number + 1} could not be loaded. Playing level 1 instead.");

            // Pickups are stored under the level number: the stand-in's must not mark the broken level's.
            GameModel.LevelNumber.SetInt(0);
            return Resources.Load(LevelCatalogue.Resource(0));
        }
    }

    /// <summary>
    /// The figure's template; a broken one falls back to the first figure, with a line and a notice, and
    /// <paramref name="index"/> becomes its row. The stored selection stays, so a mended file is played again.
    /// </summary>
    public static Template Figure(ref int index)
    {
        RagdollInfo row = StoreRegistry.RagdollsInfo![index];
        try
        {
            return Resources.Load("Ragdolls/" + row.TemplateName);
        }
        catch (SceneLoadException e) when (index != 0)
        {
            RagdollInfo first = StoreRegistry.RagdollsInfo[0];
            Log.Error($"figure {row.StoreName} cannot be loaded, playing {first.StoreName} instead: {e.Message}");
            DeviceNotifications.ShowMessage($"The figure {row.StoreName} could not be loaded. Playing {first.StoreName} instead.");
            index = 0;
            return Resources.Load("Ragdolls/" + first.TemplateName);
        }
    }
}
