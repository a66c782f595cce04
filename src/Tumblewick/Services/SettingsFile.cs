using System.Text.Json;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;

namespace Tumblewick.Services;

/// <summary>
/// Reads the game's settings files: JSON under Resources/Settings (comments and trailing commas allowed). A file
/// that is missing or broken is reported with one error line naming it, and the caller falls back to its empty
/// settings; the game runs on without the service those settings feed. Read once when first needed, never per frame.
/// </summary>
public static class SettingsFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The resource name of a settings file, as used in messages: "Settings/Advertising.json".</summary>
    public static string DisplayName(string name) => "Settings/" + name + ".json";

    /// <summary>The root object of Resources/Settings/<paramref name="name"/>.json, or null (after one error line) when it cannot be read.</summary>
    public static JsonDocument? Read(string name)
    {
        string path = Path.Combine(Resources.Root, "Settings", name + ".json");
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllText(path), Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                Log.Error($"{DisplayName(name)}: the file must hold one JSON object");
                return null;
            }

            return doc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"{DisplayName(name)} cannot be read ({path}): {e.Message}");
            return null;
        }
    }

    /// <summary>The string member <paramref name="member"/> of <paramref name="obj"/>; null (after one error line naming it) when missing or not a string.</summary>
    public static string? String(JsonElement obj, string member, string file, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(member, out JsonElement value))
        {
            Log.Error($"{file}: {where}{member} is missing");
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            Log.Error($"{file}: {where}{member} must be a string, not {value.ValueKind.ToString().ToLowerInvariant()}");
            return null;
        }

        return value.GetString();
    }
}
