/*
 * Turns a level's bytes into a CustomLevel through a chain of checks, each refusing with a
 * LevelRejectedException that names the place. Read parses the JSON under a size and a depth cap,
 * takes the info through ReadInfo, then hands the one top object to a LevelWalk. After the walk
 * has passed, Write produces the normalised bytes and ObjectsOnly feeds the same objects to
 * Resources.Compile, so the compiler gets nothing the walk has not been over. No state is kept
 * between calls, and the parsed document lives just as long as Read runs.
 */
using System.Globalization;
using System.Text.Json;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;

namespace Tumblewick.Levels;

/// <summary>
/// Reads a level from outside (a file in <c>levels/</c>, a dropped file, a pasted code). It is the built-in levels'
/// format with an optional <c>"level"</c> block of info, and may use only what <see cref="LevelAllowList"/> names,
/// within its limits. Anything else is a <see cref="LevelRejectedException"/> naming the place.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// 1,048,576 bytes, shown in messages as 1024 KB. LevelCode holds both the pasted text and what
    /// it unpacks to against the same cap, so a change here moves those limits too.
    /// </summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Deeper nesting makes the parser throw, which Read reports as malformed JSON. A generation of
    /// children takes two levels, an array and an object, so this also bounds the recursion in
    /// LevelWalk.Object.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Comments and trailing commas are accepted on reading, but Write works from the parsed
    /// values, so neither reaches the normalised bytes.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxDepth };

    /// <summary>Checks and compiles <paramref name="bytes"/>; <paramref name="source"/> names them in errors ("castle.json", "the pasted code").</summary>
    public static CustomLevel Read(string source, ReadOnlyMemory<byte> bytes)
    {
        // Tested before parsing, so oversized input costs no parse; exactly MaxBytes still passes.
        if (bytes.Length > MaxBytes)
        {
            throw LevelRejectedException.At(source, null, null, null, $"is larger than {MaxBytes / 1024} KB");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : string.Empty;
            throw LevelRejectedException.At(source, null, null, null, $"is not a level: malformed JSON{where}");
        }

        // The JsonElements below read from this document, so it has to stay open until Write and
        // ObjectsOnly have copied the objects out.
        using (document)
        {
            JsonElement top = document.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
            {
                throw LevelRejectedException.At(source, null, null, null, "is not a level: expected a JSON object");
            }

            JsonElement? infoBlock = null;
            JsonElement? objects = null;
            // A repeated key is not refused: the last "level" or "objects" wins, and just that one
            // is checked and used.
            foreach (JsonProperty p in top.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "level":
                        infoBlock = p.Value;
                        break;
                    case "objects":
                        objects = p.Value;
                        break;
                    default:
                        throw LevelRejectedException.At(source, null, null, p.Name, "is not part of a level file");
                }
            }

            // Read before the objects are looked at, so a file with a newer format number gets the
            // advice to update instead of a complaint about its objects.
            LevelInfo info = ReadInfo(source, infoBlock);
            // A missing "objects" fails the same pattern, as null does not match it. The element
            // kind is tested here because LevelWalk.Object expects an object.
            if (objects is not { ValueKind: JsonValueKind.Array } list || list.GetArrayLength() != 1 || list[0].ValueKind != JsonValueKind.Object)
            {
                throw LevelRejectedException.At(source, null, null, "objects", "a level lists exactly one top object");
            }

            var walk = new LevelWalk(source);
            JsonElement root = list[0];
            walk.Object(root, null);
            // Known only once the walk is over, since the components are found during it.
            if (!walk.RootHasSettings)
            {
                throw LevelRejectedException.At(source, walk.RootName, null, null, "the top object has no LevelSettings (the coins, stars and start)");
            }

            byte[] normal = Write(info, root);
            Template template;
            try
            {
                // RootName falls back to "Level", so an unnamed top object compiles as
                // "levels/Level". The info block is left out of what is compiled.
                template = Resources.Compile("levels/" + walk.RootName, ObjectsOnly(root));
            }
            catch (SceneLoadException e)
            {
                // Carries the compiler's place and reason over, but under the name the caller gave
                // for the source.
                throw LevelRejectedException.At(source, e.ObjectPath, e.Component, e.Field, e.Reason);
            }

            return new CustomLevel(info, template, normal);
        }
    }

    /// <summary>The file the game writes for a level: its info, then its objects.</summary>
    public static byte[] Write(LevelInfo info, JsonElement root)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the buffer is copied.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("level");
            writer.WriteNumber("format", LevelInfo.Format);
            writer.WriteString("name", info.Name);
            writer.WriteString("author", info.Author);
            // An unknown best is left out and reads back as null, while a best of 0 is written.
            if (info.AuthorBest is int best)
            {
                writer.WriteNumber("authorBest", best);
            }

            writer.WriteBoolean("checked", info.Checked);
            writer.WriteEndObject();
            writer.WriteStartArray("objects");
            root.WriteTo(writer);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static byte[] ObjectsOnly(JsonElement root)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("objects");
            root.WriteTo(writer);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Every info key is optional. A missing name falls back to the source without its extension,
    /// so "castle.json" gives "castle"; a missing author is empty, a missing best is null and a
    /// missing "checked" is false.
    /// </summary>
    private static LevelInfo ReadInfo(string source, JsonElement? block)
    {
        string fallbackName = Path.GetFileNameWithoutExtension(source);
        if (block is null)
        {
            return new LevelInfo(fallbackName, string.Empty, null, false);
        }

        if (block.Value.ValueKind != JsonValueKind.Object)
        {
            throw LevelRejectedException.At(source, null, null, "level", "expected an object of the level's info");
        }

        string name = fallbackName;
        string author = string.Empty;
        int? best = null;
        bool isChecked = false;
        foreach (JsonProperty p in block.Value.EnumerateObject())
        {
            string field = "level." + p.Name;
            switch (p.Name)
            {
                case "format":
                    if (!p.Value.TryGetInt32(out int format) || format < 1)
                    {
                        throw LevelRejectedException.At(source, null, null, field, "expected a whole number, 1 or more");
                    }

                    // A format from 1 up to the current one is accepted and then dropped:
                    // LevelInfo does not hold it, and Write stamps the current number.
                    if (format > LevelInfo.Format)
                    {
                        throw LevelRejectedException.At(source, null, null, field, string.Create(CultureInfo.InvariantCulture,
                            $"made by a newer version of the game (level format {format}; this one reads format {LevelInfo.Format}); update the game to play it"));
                    }

                    break;
                case "name":
                    name = ShortText(source, field, p.Value);
                    break;
                case "author":
                    author = ShortText(source, field, p.Value);
                    break;
                case "authorBest":
                    best = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int b) && b >= 0
                        ? b
                        : throw LevelRejectedException.At(source, null, null, field, "expected a whole number, 0 or more");
                    break;
                case "checked":
                    isChecked = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        ? p.Value.GetBoolean()
                        : throw LevelRejectedException.At(source, null, null, field, "expected true or false");
                    break;
                default:
                    throw LevelRejectedException.At(source, null, null, field, "is not part of a level's info");
            }
        }

        return new LevelInfo(name, author, best, isChecked);
    }

    /// <summary>
    /// Control characters are refused, line breaks among them. An empty text passes, so an empty
    /// "name" replaces the fallback instead of leaving it in place.
    /// </summary>
    private static string ShortText(string source, string field, JsonElement value) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { } text && text.Length <= LevelAllowList.MaxNameLength && !text.Any(char.IsControl)
            ? text
            : throw LevelRejectedException.At(source, null, null, field, $"expected a text of at most {LevelAllowList.MaxNameLength} characters");
}
