/*
 * Turns the catalogue's JSON into two views of the same level records: a flat list indexed by
 * level number, and groups that each hold their own members. The public properties and the path
 * lookup go through Loaded, which reads and parses the file on first use and keeps the result in
 * state held by the current EngineContext. Parse touches neither the disk nor that state, so it
 * can check catalogue text by itself. Numbers come from position in the file, so moving or
 * inserting an entry renumbers the levels after it.
 */
using System.Text.Json;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;

namespace Tumblewick.Levels;

/// <summary>
/// The built-in levels and their star-gated groups, read from <c>Catalogue/Levels.json</c> under the resource root.
/// A new level is a level file plus one entry there. Read once per resource root, at a scene's start.
/// </summary>
public static class LevelCatalogue
{
    public const string File = "Catalogue/Levels.json";

    /// <summary>Every built-in level, by number.</summary>
    public static IReadOnlyList<CatalogueLevel> Levels => Loaded().Levels;

    /// <summary>The groups, in the order their panels show.</summary>
    public static IReadOnlyList<CatalogueGroup> Groups => Loaded().Groups;

    /// <summary>The resource path of level <paramref name="number"/>.</summary>
    public static string Resource(int number) => Levels[number].Resource;

    /// <summary>Parses a catalogue's text; a fault throws a <see cref="SceneLoadException"/> naming the entry.</summary>
    public static (IReadOnlyList<CatalogueGroup> Groups, IReadOnlyList<CatalogueLevel> Levels) Parse(string text)
    {
        var groups = new List<CatalogueGroup>();
        var levels = new List<CatalogueLevel>();
        try
        {
            // Comments and trailing commas are accepted. The document is disposed when the try
            // block ends, so the records keep only strings and ints, never a JsonElement.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!document.RootElement.TryGetProperty("groups", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw Fault(null, "expected an object with a \"groups\" array");
            }

            foreach (JsonElement group in list.EnumerateArray())
            {
                // The count of groups finished so far is the zero-based index of the current one,
                // so a fault in the second group is reported at groups[1].
                string where = $"groups[{groups.Count}]";
                if (group.ValueKind != JsonValueKind.Object
                    || !group.TryGetProperty("minStars", out JsonElement stars) || !stars.TryGetInt32(out int minStars) || minStars < 0
                    || !group.TryGetProperty("levels", out JsonElement entries) || entries.ValueKind != JsonValueKind.Array)
                {
                    throw Fault(where, "expected \"minStars\" (a whole number, 0 or more) and a \"levels\" array");
                }

                var members = new List<CatalogueLevel>();
                foreach (JsonElement entry in entries.EnumerateArray())
                {
                    string file = Text(entry, "file", $"{where}.levels[{members.Count}]");
                    string name = Text(entry, "name", $"{where}.levels[{members.Count}]");
                    // Both counts are taken before the adds, so they equal the indexes the level
                    // and its group will have. With groups of three and two levels, the second
                    // group's first entry gets Number 3 and Group 1. Resource relies on Number
                    // matching the index in the flat list.
                    var level = new CatalogueLevel(levels.Count, file, name, groups.Count);
                    members.Add(level);
                    levels.Add(level);
                }

                groups.Add(new CatalogueGroup(groups.Count, minStars, members));
            }
        }
        catch (JsonException e)
        {
            throw Fault(null, "malformed JSON: " + e.Message);
        }

        // A group with no levels is accepted as long as some group lists one.
        return levels.Count > 0 ? (groups, levels) : throw Fault(null, "lists no level");
    }

    private static string Text(JsonElement entry, string key, string where) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(key, out JsonElement value) && value.ValueKind == JsonValueKind.String
            && value.GetString() is { Length: > 0 } text
            ? text
            : throw Fault(where, $"expected a non-empty string \"{key}\"");

    private static SceneLoadException Fault(string? field, string reason) => new(File, null, null, field, reason);

    private static Catalogue Loaded()
    {
        State s = S;
        string root = Resources.Root;
        // A changed resource root forces a reload; edits to the file under the same root are not
        // picked up.
        if (s.Catalogue is null || s.Root != root)
        {
            string path = Path.Combine(root, File);
            string text;
            try
            {
                // Qualified in full because the File constant hides the System.IO class here.
                text = System.IO.File.ReadAllText(path);
            }
            catch (IOException e)
            {
                throw Fault(null, $"cannot be read ({e.Message})");
            }

            (IReadOnlyList<CatalogueGroup> groups, IReadOnlyList<CatalogueLevel> levels) = Parse(text);
            // Stored only after Parse succeeds, so a failed load leaves the previous state alone
            // and the next access tries again.
            s.Catalogue = new Catalogue(groups, levels);
            s.Root = root;
        }

        return s.Catalogue;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed record Catalogue(IReadOnlyList<CatalogueGroup> Groups, IReadOnlyList<CatalogueLevel> Levels);

    private sealed class State
    {
        public Catalogue? Catalogue;
        public string? Root;
    }
}
