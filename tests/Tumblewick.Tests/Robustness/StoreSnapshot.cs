using System.Globalization;
using Tumblewick.Platform.Storage;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// What a saved game holds that must never be lost or disagree with itself: the balance and the star count, the
/// pickup marks, the owned figures, the selection and the first-run flag.
/// </summary>
internal sealed record StoreSnapshot(
    int Coins,
    int Stars,
    int FirstRun,
    int Selected,
    IReadOnlySet<string> CoinMarks,
    IReadOnlySet<string> StarMarks,
    IReadOnlySet<string> Owned)
{
    /// <summary>More pickups than any level places; marks are looked for up to this index.</summary>
    public const int MaxPickupsPerLevel = 32;

    /// <summary>Stars beyond the star marks: the +5 presses.</summary>
    public int ExtraStars => Stars - StarMarks.Count;

    /// <summary>Reads the snapshot; the catalogue (<see cref="StoreRegistry.RagdollsInfo"/>) must be built.</summary>
    public static StoreSnapshot Read(KeyValueStore store)
    {
        var coins = new HashSet<string>(StringComparer.Ordinal);
        var stars = new HashSet<string>(StringComparer.Ordinal);
        for (int level = 0; level < GameController.LevelCount; level++)
        {
            for (int i = 0; i < MaxPickupsPerLevel; i++)
            {
                AddIfMarked(store, StoredKeys.CoinKey(level, i), coins);
                AddIfMarked(store, StoredKeys.StarKey(level, i), stars);
            }
        }

        var owned = new HashSet<string>(StringComparer.Ordinal);
        foreach (RagdollInfo row in StoreRegistry.RagdollsInfo)
        {
            AddIfMarked(store, row.StoreName, owned);
        }

        return new StoreSnapshot(
            store.GetInt(StoredKeys.Coins.Key, StoredKeys.Coins.AbsentNumber),
            store.GetInt(StoredKeys.Stars.Key, StoredKeys.Stars.AbsentNumber),
            store.GetInt(StoredKeys.FirstRun.Key, StoredKeys.FirstRun.AbsentNumber),
            store.GetInt(StoredKeys.RagdollNumber.Key, StoredKeys.RagdollNumber.AbsentNumber),
            coins,
            stars,
            owned);
    }

    /// <summary>
    /// Where this snapshot breaks the rules of a saved game, alone and against the one saved before it: every coin
    /// picked up minus every figure bought is the balance, every star picked up plus 5 per press is the star count,
    /// the selection is an owned figure, and nothing once marked or owned is gone.
    /// </summary>
    public List<string> Violations(StoreSnapshot? before)
    {
        var problems = new List<string>();
        int spent = Owned.Sum(static name => StoreRegistry.GetRagdollPrice(name));
        if (Coins != CoinMarks.Count - spent)
        {
            problems.Add($"balance {Coins} but {CoinMarks.Count} coin marks minus {spent} spent on {string.Join(", ", Owned.Order(StringComparer.Ordinal))}");
        }

        if (ExtraStars < 0 || ExtraStars % 5 != 0)
        {
            problems.Add($"{Stars} stars for {StarMarks.Count} star marks: the rest is not a number of +5 presses");
        }

        if (FirstRun == 0 && !Owned.Contains("Ragdoll"))
        {
            problems.Add("the first run was handled but the starting figure is not owned");
        }

        if (FirstRun == 0 && (Selected < 0 || Selected >= StoreRegistry.RagdollsInfo.Count || !Owned.Contains(StoreRegistry.RagdollsInfo[Selected].StoreName)))
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"figure {Selected} is selected but not owned"));
        }

        if (before is not null)
        {
            AddLost(problems, "coin marks", before.CoinMarks, CoinMarks);
            AddLost(problems, "star marks", before.StarMarks, StarMarks);
            AddLost(problems, "owned figures", before.Owned, Owned);
            if (ExtraStars < before.ExtraStars)
            {
                problems.Add($"+5 presses went back from {before.ExtraStars / 5} to {ExtraStars / 5}");
            }

            if (before.FirstRun == 0 && FirstRun != 0)
            {
                problems.Add("the first-run flag came back");
            }
        }

        return problems;
    }

    public override string ToString() =>
        $"balance {Coins}, stars {Stars}, {CoinMarks.Count} coin marks, {StarMarks.Count} star marks, owned {string.Join("/", Owned.Order(StringComparer.Ordinal))}, selected {Selected}, first run {FirstRun}";

    private static void AddIfMarked(KeyValueStore store, string key, HashSet<string> into)
    {
        if (store.GetInt(key) == 1)
        {
            into.Add(key);
        }
    }

    private static void AddLost(List<string> problems, string what, IReadOnlySet<string> before, IReadOnlySet<string> now)
    {
        List<string> lost = before.Where(k => !now.Contains(k)).Order(StringComparer.Ordinal).ToList();
        if (lost.Count > 0)
        {
            problems.Add($"{what} lost since the previous kill: {string.Join(", ", lost)}");
        }
    }
}
