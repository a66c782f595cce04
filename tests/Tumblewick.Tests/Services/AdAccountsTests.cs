/*
 * Reads the advertising accounts through AdAccounts and checks them against the shipped settings,
 * a file with bad values and no file at all. The last two tests put a SettingsFolder in place
 * before the first account is read, and look for the resulting errors in the fixture's list.
 */
using Tumblewick.Services;
using Tumblewick.Tests.Privacy;

namespace Tumblewick.Tests.Services;

/// <summary>The advertising accounts come from the settings file, in their forms, and are marked as placeholders.</summary>
public sealed class AdAccountsTests
{
    [Fact]
    public void The_shipped_settings_are_placeholders_of_the_right_forms()
    {
        using var game = new GameFixture();
        Assert.True(AdAccounts.IsPlaceholder);
        // The two accounts differ in signature length, 40 and 39 digits, so the expected length
        // travels with each account.
        foreach ((AdAccount account, int signature) in new[] { (AdAccounts.Quorvane, 40), (AdAccounts.Partner, 39) })
        {
            Assert.Matches("^[0-9a-f]{24}$", account.PrimaryAppId);
            // Doubled braces are literal in an interpolated string, so a signature of 40 gives the
            // pattern ^[0-9a-f]{40}$.
            Assert.Matches($"^[0-9a-f]{{{signature}}}$", account.PrimaryAppSignature);
            Assert.Matches("^[A-Za-z0-9-]{86}$", account.SecondarySdkKey);
            Assert.StartsWith("PLACEHOLDER", account.SecondarySdkKey, StringComparison.Ordinal);
            Assert.Equal((string.Empty, string.Empty, string.Empty), (account.PrimaryAppIdAmazon, account.PrimaryAppSignatureAmazon, account.EngineAdsId));
        }

        Assert.NotEqual(AdAccounts.Quorvane, AdAccounts.Partner);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_value_of_the_wrong_form_is_reported_by_file_and_field_and_not_used()
    {
        using var game = new GameFixture();
        using var settings = new SettingsFolder();
        // Two fields are malformed: the app id has upper-case letters and the SDK key is too
        // short. The signature is well formed, and the second account is left out.
        settings.Write("Advertising", """
            { "accounts": {
                "Quorvane": { "primaryAppId": "ABCDEF000000000000000000", "primaryAppSignature": "0000000000000000000000000000000000000001",
                              "primaryAppIdAmazon": "", "primaryAppSignatureAmazon": "", "secondarySdkKey": "short", "engineAdsId": "" } } }
            """);

        // Rejection works field by field: the bad values read as empty while the good signature
        // beside them is kept.
        Assert.Equal(string.Empty, AdAccounts.Quorvane.PrimaryAppId);
        Assert.Equal("0000000000000000000000000000000000000001", AdAccounts.Quorvane.PrimaryAppSignature);
        Assert.Equal(string.Empty, AdAccounts.Quorvane.SecondarySdkKey);
        Assert.Equal(AdAccount.Empty, AdAccounts.Partner);
        Assert.False(AdAccounts.IsPlaceholder);
        Assert.Single(game.Errors, e => e.Contains("Settings/Advertising.json: accounts.Quorvane.primaryAppId must be 24 lower-case hexadecimal", StringComparison.Ordinal));
        Assert.Single(game.Errors, e => e.Contains("accounts.Quorvane.secondarySdkKey must be 86", StringComparison.Ordinal));
        Assert.Single(game.Errors, e => e.Contains("accounts.DarodizIvedire is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_settings_file_is_one_error_and_empty_accounts()
    {
        using var game = new GameFixture();
        using var settings = new SettingsFolder();
        // This read has to give an empty account rather than throw, and leave exactly one matching
        // error.
        Assert.Equal(AdAccount.Empty, AdAccounts.Quorvane);
        Assert.Single(game.Errors, e => e.Contains("Settings/Advertising.json cannot be read", StringComparison.Ordinal));
    }
}
