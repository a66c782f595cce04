using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Services;
using Tumblewick.State;

namespace Tumblewick.Store;

/// <summary>
/// The store's transactions: buying or selecting a figure, and the first run's gift. Each lands in the key-value
/// store whole or not at all. Main thread only, after <see cref="StoreRegistry.Init"/>.
/// </summary>
public static class FigureShop
{
    /// <summary>The figure every player owns from the first start of the game scene.</summary>
    public const string FirstFigure = "Ragdoll";

    /// <summary>
    /// Selects <paramref name="nameRagdoll"/> when it is owned, or buys it when the balance covers its price;
    /// too few coins shows the alert and changes nothing. True when coins were spent.
    /// </summary>
    public static bool BuyOrSelect(string nameRagdoll)
    {
        Log.Info("Buy Or Select " + nameRagdoll + Time.TimeSinceLevelLoad.ToString(CultureInfo.InvariantCulture));
        int row = StoreRegistry.GetRagdollNumber(nameRagdoll);
        if (row < 0)
        {
            // An unknown name would read as price -1 and be "bought" under a stray key.
            Log.Warn($"no figure named \"{nameRagdoll}\" in the store; nothing bought or selected");
            return false;
        }

        if (StoreRegistry.IsRagdollPurchased(nameRagdoll))
        {
            GameModel.RagdollNumber.SetInt(row);
            return false;
        }

        if (GameModel.Coins.GetInt() < StoreRegistry.GetRagdollPrice(nameRagdoll))
        {
            DeviceNotifications.ShowMessage("Not Enough Coins!");
            return false;
        }

        Purchase(nameRagdoll, row);
        return true;
    }

    /// <summary>
    /// The first run's gift: clears the marker stored under <paramref name="firstRunKey"/> and owns
    /// <see cref="FirstFigure"/>. The marker is kept only with the figure, so a refused write is retried next start.
    /// </summary>
    public static void GiveFirstFigure(string firstRunKey)
    {
        using var batch = GameStore.Current.BeginBatch();
        FlagPrefs.SetBool(firstRunKey, false);
        StoreRegistry.PurchaseRagdoll(FirstFigure);
        if (StoreRegistry.IsRagdollPurchased(FirstFigure))
        {
            batch.Commit();
        }
    }

    /// <summary>Pays for, selects and flags the figure; the three writes land together or not at all.</summary>
    private static void Purchase(string nameRagdoll, int row)
    {
        using var batch = GameStore.Current.BeginBatch();
        GameModel.Coins.SetInt(GameModel.Coins.GetInt() - StoreRegistry.GetRagdollPrice(nameRagdoll));
        GameModel.RagdollNumber.SetInt(row);
        StoreRegistry.PurchaseRagdoll(nameRagdoll);

        // A refused flag write is logged, not thrown; without the flag, undo the payment and the selection too.
        if (StoreRegistry.IsRagdollPurchased(nameRagdoll))
        {
            batch.Commit();
        }
        else
        {
            Log.Error($"the purchase of \"{nameRagdoll}\" was undone: its owned flag could not be stored");
        }
    }
}
