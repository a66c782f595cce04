namespace Tumblewick.Store;

/// <summary>Who acts on a store button's press: the scene file names the round's controller, which sits above the store.</summary>
public interface IFigureBuyer
{
    /// <summary>Selects the owned figure <paramref name="nameRagdoll"/>, or buys it when the balance covers its price.</summary>
    void OnButtonBuySelectRagdoll(string nameRagdoll);
}
