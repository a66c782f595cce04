using System.Runtime.CompilerServices;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.State;

namespace Tumblewick.Store;

/// <summary>
/// How many coins each level's settings list, for the level buttons, which are shown while another level is in
/// play. The level's template is built once under an inactive holder, so none of it wakes, and the total is kept
/// for as long as the template is.
/// </summary>
internal static class LevelCoinTotals
{
    private static readonly ConditionalWeakTable<Template, StrongBox<int>> Totals = [];

    /// <summary>The coin total of level <paramref name="level"/>; 0, with an error line, when its file cannot be loaded.</summary>
    public static int Of(int level)
    {
        string path = LevelCatalogue.Resource(level);
        Template template;
        try
        {
            template = Resources.Load(path);
        }
        catch (SceneLoadException e)
        {
            Log.Error($"the coin label of level {level} cannot read {path}: {e.Message}");
            return 0;
        }

        if (Totals.TryGetValue(template, out StrongBox<int>? known))
        {
            return known.Value;
        }

        var holder = new GameObject(nameof(LevelCoinTotals));
        holder.SetActive(false);
        try
        {
            GameObject copy = template.Instantiate(holder.Transform);
            int total = copy.GetComponentInChildren<LevelSettings>(includeInactive: true)?.CoinsAmountTotal ?? 0;
            Totals.AddOrUpdate(template, new StrongBox<int>(total));
            return total;
        }
        finally
        {
            GameObject.DestroyImmediate(holder);
        }
    }
}
