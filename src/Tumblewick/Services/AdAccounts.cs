using System.Text.Json;
using Tumblewick.Platform.Core;

namespace Tumblewick.Services;

/// <summary>
/// The two advertising accounts, read once from Resources/Settings/Advertising.json: the maker's own
/// ("Quorvane") and the partner's ("DarodizIvedire"). Each value is checked against its form (primary app id: 24
/// lower-case hexadecimal characters; app signature: 40 for the maker's account, 39 for the partner's; secondary
/// SDK key: 86 letters, digits or "-"; the Amazon identifiers and the engine ad id: empty). A value of the wrong form
/// is reported with one error line naming the file and the field and is not used (read as empty). Main thread only.
/// </summary>
public static class AdAccounts
{
    public const string FileName = "Advertising";

    /// <summary>The maker's own account.</summary>
    public static AdAccount Quorvane
    {
        get
        {
            EnsureLoaded();
            return S.Quorvane!;
        }
    }

    /// <summary>The partner's account.</summary>
    public static AdAccount Partner
    {
        get
        {
            EnsureLoaded();
            return S.Partner!;
        }
    }

    /// <summary>True when the file says its values are placeholders (the desktop build's file does).</summary>
    public static bool IsPlaceholder
    {
        get
        {
            EnsureLoaded();
            return S.Placeholder;
        }
    }

    /// <summary>Forgets what was read, so the next use reads the file again; for tests.</summary>
    internal static void Reload()
    {
        S.Quorvane = null;
        S.Partner = null;
        S.Placeholder = false;
    }

    private static void EnsureLoaded()
    {
        if (S.Quorvane is not null)
        {
            return;
        }

        S.Quorvane = AdAccount.Empty;
        S.Partner = AdAccount.Empty;
        using JsonDocument? doc = SettingsFile.Read(FileName);
        if (doc is null)
        {
            return;
        }

        string file = SettingsFile.DisplayName(FileName);
        JsonElement root = doc.RootElement;
        S.Placeholder = root.TryGetProperty("placeholder", out JsonElement p) && p.ValueKind == JsonValueKind.True;
        if (!root.TryGetProperty("accounts", out JsonElement accounts) || accounts.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{file}: \"accounts\" is missing or not an object");
            return;
        }

        S.Quorvane = ReadAccount(accounts, "Quorvane", signatureLength: 40, file);
        S.Partner = ReadAccount(accounts, "DarodizIvedire", signatureLength: 39, file);
    }

    private static AdAccount ReadAccount(JsonElement accounts, string name, int signatureLength, string file)
    {
        if (!accounts.TryGetProperty(name, out JsonElement a) || a.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{file}: accounts.{name} is missing or not an object");
            return AdAccount.Empty;
        }

        string where = "accounts." + name + ".";
        return new AdAccount(
            Checked(a, "primaryAppId", where, file, static v => IsLowerHex(v, 24), "24 lower-case hexadecimal characters"),
            Checked(a, "primaryAppSignature", where, file, v => IsLowerHex(v, signatureLength), $"{signatureLength} lower-case hexadecimal characters"),
            Checked(a, "primaryAppIdAmazon", where, file, static v => v.Length == 0, "empty"),
            Checked(a, "primaryAppSignatureAmazon", where, file, static v => v.Length == 0, "empty"),
            Checked(a, "secondarySdkKey", where, file, IsSdkKey, "86 letters, digits or \"-\""),
            Checked(a, "engineAdsId", where, file, static v => v.Length == 0, "empty"));
    }

    private static string Checked(JsonElement account, string member, string where, string file, Func<string, bool> isValid, string form)
    {
        string? value = SettingsFile.String(account, member, file, where);
        if (value is null)
        {
            return string.Empty;
        }

        if (!isValid(value))
        {
            Log.Error($"{file}: {where}{member} must be {form}; it is not used");
            return string.Empty;
        }

        return value;
    }

    private static bool IsLowerHex(string value, int length)
    {
        if (value.Length != length)
        {
            return false;
        }

        foreach (char c in value)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsSdkKey(string value)
    {
        if (value.Length != 86)
        {
            return false;
        }

        foreach (char c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public AdAccount? Quorvane;
        public AdAccount? Partner;
        public bool Placeholder;
    }
}
