namespace Tumblewick.Store;

/// <summary>One row of the figure catalogue: the name the store and its owned flag use, the template under
/// "Ragdolls/", the price in coins and the name the shop shows.</summary>
public sealed record RagdollInfo(string StoreName, string TemplateName, int PriceCoins, string DisplayName);
