using Tumblewick.Platform.Core;
using Tumblewick.State;

namespace Tumblewick.Store;

/// <summary>
/// The catalogue of figures the player can own, and their owned flags. A row's number is its index in
/// <see cref="RagdollsInfo"/>; rows are found by exact (ordinal, case-sensitive) name, never by the digits in a
/// name: "Ragdoll2" is row 2 and "Ragdoll1" row 3. Main thread only.
/// </summary>
public static class StoreRegistry
{
    /// <summary>The catalogue; null until the first <see cref="Init"/>, which code that may run earlier checks.</summary>
    public static IReadOnlyList<RagdollInfo> RagdollsInfo
    {
        get => S.RagdollsInfo;
        set => S.RagdollsInfo = value;
    }

    /// <summary>Builds the catalogue afresh from <see cref="FigureCatalogue"/>, replacing any earlier list.</summary>
    public static void Init() => S.RagdollsInfo = FigureCatalogue.Load();

    /// <summary>Stores the owned flag under <paramref name="name"/>. It checks no catalogue and touches no coins.</summary>
    public static void PurchaseRagdoll(string name) => FlagPrefs.SetBool(name, true);

    /// <summary>The owned flag stored under <paramref name="name"/>; false when absent.</summary>
    public static bool IsRagdollPurchased(string name) => FlagPrefs.GetBool(name);

    /// <summary>The row of the first figure named <paramref name="name"/>, or -1 when none is.</summary>
    public static int GetRagdollNumber(string name)
    {
        IReadOnlyList<RagdollInfo> rows = Rows();
        for (int i = 0; i < rows.Count; i++)
        {
            if (string.Equals(rows[i].StoreName, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The price of the first figure named <paramref name="name"/>, or -1 when none is.</summary>
    public static int GetRagdollPrice(string name)
    {
        int row = GetRagdollNumber(name);
        return row < 0 ? -1 : S.RagdollsInfo[row].PriceCoins;
    }

    private static IReadOnlyList<RagdollInfo> Rows() =>
        S.RagdollsInfo ?? throw new InvalidOperationException("the figure catalogue is empty: StoreRegistry.Init has not run");

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public IReadOnlyList<RagdollInfo> RagdollsInfo = null!;
    }
}
