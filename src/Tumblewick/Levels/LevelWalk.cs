/*
 * Checks a level's object tree depth first and stops at the first problem by throwing. Object
 * handles one node, passes its components to Components and calls itself for its children; both
 * send values to Value, which picks a check by FieldRule. Those checks return null for a good
 * value or a text saying what was expected, and Value turns the text into a refusal with the path
 * added. The object count, RootName and RootHasSettings build up during the walk, so an instance
 * serves one level and its properties are read after Object returns.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;

namespace Tumblewick.Levels;

/// <summary>One pass over a level's objects from outside, refusing the first thing <see cref="LevelAllowList"/> does not allow.</summary>
internal sealed class LevelWalk(string source)
{
    /// <summary>
    /// Counts objects over the whole tree, not per parent, because the recursion shares this
    /// instance.
    /// </summary>
    private int _objects;

    /// <summary>
    /// Empty until the top object has been visited, then its name, or "Level" when it has none.
    /// </summary>
    public string RootName { get; private set; } = string.Empty;

    /// <summary>
    /// Stays false when LevelSettings sits on a child; LevelFile.Read refuses the level in that
    /// case.
    /// </summary>
    public bool RootHasSettings { get; private set; }

    /// <summary>
    /// A null parentPath marks the top object. The node must be a JSON object, since TryGetProperty
    /// throws on other kinds; LevelFile.Read and the children loop test that before calling.
    /// </summary>
    public void Object(JsonElement node, string? parentPath)
    {
        // Counted before anything is read, so exactly MaxObjects pass and the next one is refused.
        // Its name is not known yet, which is why the refusal points at the parent.
        if (++_objects > LevelAllowList.MaxObjects)
        {
            throw Refuse(parentPath, null, null, $"has more than {LevelAllowList.MaxObjects} objects");
        }

        // Taken ahead of the loop so that a refusal about any other key can name the object,
        // wherever "name" stands in it. A child "Ramp" of "Castle" gets the path "Castle/Ramp".
        string name = node.TryGetProperty("name", out JsonElement n) ? Name(n, parentPath) : string.Empty;
        string path = parentPath is null ? name : parentPath + "/" + name;
        if (parentPath is null)
        {
            RootName = name.Length > 0 ? name : "Level";
        }

        foreach (JsonProperty p in node.EnumerateObject())
        {
            // The switch below has no default, so a key with no case there passes on this test
            // alone. A new entry in ObjectKeys needs a case if its value is to be checked.
            if (!LevelAllowList.ObjectKeys.Contains(p.Name))
            {
                throw Refuse(path, null, p.Name, "is not a key a level's object may have");
            }

            switch (p.Name)
            {
                case "tag":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != LevelAllowList.LevelTag)
                    {
                        throw Refuse(path, null, p.Name, $"the only tag a level uses is \"{LevelAllowList.LevelTag}\"");
                    }

                    break;
                case "active":
                    Value(p.Value, FieldRule.Bool, path, null, p.Name);
                    break;
                // All three share one range, so a scale may be zero or negative here.
                case "position" or "rotation" or "scale":
                    Value(p.Value, FieldRule.Vector, path, null, p.Name);
                    break;
                case "template":
                    if (p.Value.ValueKind != JsonValueKind.String || !LevelAllowList.Templates.Contains(p.Value.GetString()!))
                    {
                        throw Refuse(path, null, p.Name, "a level may nest only the coin and the star (\"Pickups/Coin\", \"Pickups/Star\")");
                    }

                    break;
                case "components":
                    Components(p.Value, path, parentPath is null);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw Refuse(path, null, p.Name, "expected an array of objects");
                    }

                    foreach (JsonElement child in p.Value.EnumerateArray())
                    {
                        if (child.ValueKind != JsonValueKind.Object)
                        {
                            throw Refuse(path, null, p.Name, "expected an array of objects");
                        }

                        // Passes this node's path down, which is also what tells the child that it
                        // is not the top object.
                        Object(child, path);
                    }

                    break;
            }
        }
    }

    private void Components(JsonElement list, string path, bool isRoot)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw Refuse(path, null, "components", "expected an array");
        }

        foreach (JsonElement component in list.EnumerateArray())
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (component.ValueKind != JsonValueKind.Object || !component.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
            {
                throw Refuse(path, null, "components", "each component is an object with a \"type\"");
            }

            string type = t.GetString()!;
            // The type selects the table of fields it may set, and a type without a table is
            // refused.
            if (!LevelAllowList.Pieces.TryGetValue(type, out FrozenDictionary<string, FieldRule>? fields))
            {
                // The type is text from outside and of any length at this point, so it is cut for
                // the message.
                throw Refuse(path, Shorten(type), null, "is not a piece a level may use");
            }

            if (isRoot && type == "LevelSettings")
            {
                RootHasSettings = true;
            }

            foreach (JsonProperty field in component.EnumerateObject())
            {
                // Already used to pick the table, so it is not looked up as a field.
                if (field.Name == "type")
                {
                    continue;
                }

                if (!fields.TryGetValue(field.Name, out FieldRule rule))
                {
                    throw Refuse(path, type, Shorten(field.Name), "is not a field a level may set");
                }

                Value(field.Value, rule, path, type, field.Name);
            }
        }
    }

    /// <summary>
    /// The one place where a value's problem becomes a refusal. The type is null for a key of the
    /// object itself, such as "position".
    /// </summary>
    private void Value(JsonElement value, FieldRule rule, string path, string? type, string field)
    {
        // A rule without an arm ends in "is not allowed", so a new FieldRule refuses every value
        // until it gets one. For Clip, 6 is the length of "audio:": "audio:Jump2" passes, while
        // "audio:" alone and "audio:a/b" do not.
        string? problem = rule switch
        {
            FieldRule.Size => Number(value, 0, LevelAllowList.MaxSize),
            FieldRule.Number => Number(value, -LevelAllowList.MaxSize, LevelAllowList.MaxSize),
            FieldRule.Fraction => Number(value, 0, 1),
            FieldRule.Segments => Whole(value, 1, LevelAllowList.MaxSegments),
            FieldRule.Index => Whole(value, 0, LevelAllowList.MaxObjects),
            FieldRule.Bool => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "expected true or false",
            FieldRule.Vector => Vector(value, -LevelAllowList.MaxSize),
            FieldRule.SizeVector => Vector(value, 0),
            FieldRule.Color => Color(value),
            FieldRule.Reference => Reference(value),
            FieldRule.References => References(value),
            FieldRule.Material => Material(value),
            FieldRule.Clip => value.ValueKind == JsonValueKind.String && value.GetString() is { } clip && clip.StartsWith("audio:", StringComparison.Ordinal)
                && clip.Length <= 6 + LevelAllowList.MaxNameLength && clip.Skip(6).All(char.IsAsciiLetterOrDigit) && clip.Length > 6
                ? null
                : "expected a sound the game ships, \"audio:Name\"",
            _ => "is not allowed",
        };
        if (problem is not null)
        {
            throw Refuse(path, type, field, problem);
        }
    }

    /// <summary>
    /// The kind test must come first, as TryGetDouble throws on a non-number. Both ends are
    /// allowed: for a Fraction 0 and 1 pass, and 1.5 gives "expected a number from 0 to 1, got
    /// 1.5".
    /// </summary>
    private static string? Number(JsonElement value, float min, float max) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"expected a number from {min} to {max}, got {Describe(value)}");

    /// <summary>
    /// TryGetInt32 fails on a fraction and on a number beyond the int range, so 2.5 is refused with
    /// the same text as a value outside min and max.
    /// </summary>
    private static string? Whole(JsonElement value, int min, int max) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) && i >= min && i <= max
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"expected a whole number from {min} to {max}, got {Describe(value)}");

    /// <summary>
    /// The lower bound varies, 0 for a SizeVector and -MaxSize for a Vector; the upper one is
    /// MaxSize for both.
    /// </summary>
    private static string? Vector(JsonElement value, float min)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            return $"expected three numbers, got {Describe(value)}";
        }

        foreach (JsonElement x in value.EnumerateArray())
        {
            // Number's own text is dropped so that the message can show the whole vector and not
            // one part of it.
            if (Number(x, min, LevelAllowList.MaxSize) is not null)
            {
                return string.Create(CultureInfo.InvariantCulture, $"expected three numbers from {min} to {LevelAllowList.MaxSize}, got {Describe(value)}");
            }
        }

        return null;
    }

    /// <summary>
    /// Lengths 7 and 9 are '#' with six or eight hex digits: "#ff8800" and "#ff8800cc" pass, "#f80"
    /// does not.
    /// </summary>
    private static string? Color(JsonElement value) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { } c && c.Length is 7 or 9 && c[0] == '#' && c.Skip(1).All(char.IsAsciiHexDigit)
            ? null
            : $"expected a colour \"#rrggbb\", got {Describe(value)}";

    /// <summary>Only a path inside the level: "@/..." would reach the scene around it, ":" would name a type, "." would climb out.</summary>
    private static string? Reference(JsonElement value) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 1 and <= 512 } r && r[0] == '@' && r[1] != '/'
            && r.Skip(1).All(static ch => ch == '/' || ch == ' ' || ch == '_' || ch == '-' || char.IsAsciiLetterOrDigit(ch))
            ? null
            : $"expected a path to an object of this level, \"@Name/Child\", got {Describe(value)}";

    private static string? References(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > LevelAllowList.MaxObjects)
        {
            return $"expected an array of at most {LevelAllowList.MaxObjects} paths";
        }

        foreach (JsonElement item in value.EnumerateArray())
        {
            if (Reference(item) is string problem)
            {
                return problem;
            }
        }

        return null;
    }

    /// <summary>
    /// A bare string is shorthand for the colour. In the object form every key may be left out, so
    /// an empty object passes.
    /// </summary>
    private static string? Material(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color(value);
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            return "expected a material { \"color\", \"shader\", \"pattern\", \"patternScale\" }";
        }

        foreach (JsonProperty p in value.EnumerateObject())
        {
            if (!LevelAllowList.MaterialKeys.Contains(p.Name))
            {
                return $"a material may set only color, shader, pattern and patternScale, not \"{Shorten(p.Name)}\"";
            }

            // "shader" and "pattern" take the last arm, which limits the length but does not look
            // the name up. A key added to MaterialKeys without its own arm would be treated as a
            // name too.
            string? problem = p.Name switch
            {
                "color" => Color(p.Value),
                "patternScale" => Number(p.Value, 0, LevelAllowList.MaxSize),
                _ => p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length <= LevelAllowList.MaxNameLength ? null : "expected a name",
            };
            if (problem is not null)
            {
                return p.Name + ": " + problem;
            }
        }

        return null;
    }

    /// <summary>
    /// A '/' in a name would blur the paths, which join names with it. The refusal points at the
    /// parent, since the object has no usable name yet.
    /// </summary>
    private string Name(JsonElement value, string? parentPath)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } name || name.Length > LevelAllowList.MaxNameLength
            || name.Any(static ch => ch == '/' || ch == ':' || char.IsControl(ch)))
        {
            throw Refuse(parentPath, null, "name", $"expected a name of 1 to {LevelAllowList.MaxNameLength} characters without '/' or ':', got {Describe(value)}");
        }

        return name;
    }

    /// <summary>
    /// Quotes the value as it stands in the file, strings with their quotes. An array may span
    /// lines there, so line endings become spaces to keep the message on one line.
    /// </summary>
    private static string Describe(JsonElement value)
    {
        string text = value.ValueKind == JsonValueKind.Object ? "an object" : value.GetRawText().ReplaceLineEndings(" ");
        // Up to 40 characters stay whole; longer text becomes its first 37 and three dots, 40 in
        // all.
        return text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 37), "...");
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 37), "...");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw" and the compiler sees
    /// that the path ends there.
    /// </summary>
    private LevelRejectedException Refuse(string? path, string? type, string? field, string reason) =>
        LevelRejectedException.At(source, path, type, field, reason);
}
