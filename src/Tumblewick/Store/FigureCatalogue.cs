/*
 * Turns the JSON list of figures into RagdollInfo rows, all or nothing. Load reads the text from
 * disk and passes it to Parse, which checks each entry in file order and takes its strings through
 * Text. The first bad entry ends the parse with an exception, so a partial list never reaches the
 * caller. Nothing is cached: each Load reads the file again.
 */
using System.Text.Json;
using Tumblewick.Platform.Data;

namespace Tumblewick.Store;

/// <summary>
/// The figures the shop sells, read from <c>Catalogue/Figures.json</c> under the resource root: each one's owned-flag
/// key (the store name), template, price and shown name, in the shop's order.
/// </summary>
public static class FigureCatalogue
{
    public const string File = "Catalogue/Figures.json";

    /// <summary>Reads the catalogue; a fault is a <see cref="SceneLoadException"/> naming the entry.</summary>
    public static IReadOnlyList<RagdollInfo> Load()
    {
        string text;
        try
        {
            // System.IO.File is written out because plain File here is the constant above.
            text = System.IO.File.ReadAllText(Path.Combine(Resources.Root, File));
        }
        catch (IOException e)
        {
            throw new SceneLoadException(File, null, null, null, $"cannot be read ({e.Message})", e);
        }

        return Parse(text);
    }

    public static IReadOnlyList<RagdollInfo> Parse(string text)
    {
        var rows = new List<RagdollInfo>();
        try
        {
            // Comments and trailing commas are accepted. The rows take only strings and integers
            // out of the document, so they outlive its disposal.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!document.RootElement.TryGetProperty("figures", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new SceneLoadException(File, null, null, null, "expected an object with a \"figures\" array");
            }

            foreach (JsonElement row in list.EnumerateArray())
            {
                // Each earlier entry added exactly one row, so the count is this entry's index: a
                // bad third entry is reported as figures[2].
                string where = $"figures[{rows.Count}]";
                // The object test comes first because TryGetProperty throws on other kinds. A
                // price of 0 passes; 12.5 and -1 are refused.
                if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty("price", out JsonElement p) || !p.TryGetInt32(out int price) || price < 0)
                {
                    throw new SceneLoadException(File, null, null, where, "expected \"price\", a whole number of coins, 0 or more");
                }

                rows.Add(new RagdollInfo(Text(row, "key", where), Text(row, "template", where), price, Text(row, "name", where)));
            }
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(File, null, null, null, "malformed JSON: " + e.Message, e);
        }

        return rows.Count > 0 ? rows : throw new SceneLoadException(File, null, null, null, "lists no figure");
    }

    /// <summary>
    /// The kind is tested before GetString, which throws on a number. A string of spaces passes.
    /// </summary>
    private static string Text(JsonElement row, string key, string where) =>
        row.TryGetProperty(key, out JsonElement value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw new SceneLoadException(File, null, null, where, $"expected a non-empty string \"{key}\"");
}
