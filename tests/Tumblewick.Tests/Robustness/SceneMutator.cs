/*
 * Turns one level text into a SceneMutation that carries both the damaged text and the place a
 * load error should name. Make parses the text afresh, and Walk fills a Model with sites, which
 * are records pointing at live nodes of that tree. The method for the requested kind picks a site,
 * edits the tree through it and lets Mutation write the tree out again. Truncated skips all this
 * and cuts the raw text. Randomness comes only from the caller's generator, so the same seed gives
 * the same damage.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// Makes structural mutations of a level file: it parses the file, lists every object, component, key and value
/// with the object path a load error would name, and changes one of them at random.
/// </summary>
internal sealed class SceneMutator
{
    /// <summary>
    /// Comments are skipped in parsing, so a mutated file has none, except a truncated one, which
    /// is cut from the raw text.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    // Numbers past the loader's ±1e9 range, and values that are not numbers at all.
    private static readonly double[] HugeNumbers = [1e10, -1e10, 1e39, -1e39, 1e300, -1e300, 3e9];
    /// <summary>
    /// These go into the file as quoted strings, because JSON has no number literal for NaN or
    /// infinity.
    /// </summary>
    private static readonly string[] NotNumbers = ["NaN", "Infinity", "-Infinity", "1e999"];

    private readonly int _level;
    /// <summary>
    /// Stays unchanged, so one mutator can make many mutations that do not add up.
    /// </summary>
    private readonly string _text;
    private readonly Func<string, string?> _templateRootName;

    /// <param name="templateRootName">The root object's name of a template file, for objects named only by their template.</param>
    public SceneMutator(int level, string text, Func<string, string?> templateRootName)
    {
        _level = level;
        _text = text;
        _templateRootName = templateRootName;
    }

    public SceneMutation Make(SceneMutationKind kind, Random random)
    {
        if (kind == SceneMutationKind.Truncated)
        {
            // The upper bound of Next is exclusive, so with 500 characters the cut falls at 1 to
            // 499. Trailing white space is left out of the count, since cutting only that would
            // damage nothing.
            int end = _text.TrimEnd().Length;
            int cut = random.Next(1, end);
            return new SceneMutation(kind, _level, _text[..cut], string.Create(CultureInfo.InvariantCulture, $"cut at character {cut} of {end}"), null, null, MustFail: true);
        }

        // The edits below change the tree in place, so each call needs its own.
        JsonNode root = JsonNode.Parse(_text, documentOptions: Options) ?? throw new InvalidOperationException("the level file is empty");
        var model = new Model();
        Walk(root["objects"]!.AsArray(), parent: null, model);
        return kind switch
        {
            SceneMutationKind.WrongType => WrongType(root, model, random),
            SceneMutationKind.MissingField => MissingField(root, model, random),
            SceneMutationKind.RenamedField => RenamedField(root, model, random),
            SceneMutationKind.UnknownComponent => UnknownComponent(root, model, random),
            SceneMutationKind.DanglingReference => DanglingReference(root, model, random),
            SceneMutationKind.BadNumber => BadNumber(root, model, random),
            SceneMutationKind.DeletedObject => DeletedObject(root, model, random),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
    }

    private SceneMutation WrongType(JsonNode root, Model model, Random random)
    {
        KeySite key = Pick(model.Keys, random);
        // A JSON null is a null reference in this tree, so it is mapped to JsonValueKind.Null by
        // hand, here and in the loop below.
        JsonValueKind was = key.Value?.GetValueKind() ?? JsonValueKind.Null;
        // Built anew for each call because a JsonNode can belong to only one parent.
        JsonNode?[] others = [JsonValue.Create("not the right kind"), JsonValue.Create(12.5), JsonValue.Create(true), new JsonArray(1, "x"), new JsonObject { ["a"] = 1 }, null];
        JsonNode? replacement;
        do
        {
            replacement = others[random.Next(others.Length)];
        }
        // Draws again while the kind is unchanged. True and false are separate kinds, so a field
        // that was false and drew true needs the second test, or a valid boolean would pass as
        // damage. At least five of the six candidates remain, so the loop ends.
        while ((replacement?.GetValueKind() ?? JsonValueKind.Null) == was
            || (was is JsonValueKind.True or JsonValueKind.False && replacement?.GetValueKind() is JsonValueKind.True or JsonValueKind.False));

        key.Owner[key.Name] = replacement;
        string shown = replacement?.ToJsonString() ?? "null";
        // Some keys may accept the new kind, so loading is allowed, but if the load fails the
        // error must name this key.
        return Mutation(root, SceneMutationKind.WrongType, $"{key} = {shown} (was {was})", key.ErrorPath, key.ErrorField, mustFail: false);
    }

    private SceneMutation MissingField(JsonNode root, Model model, Random random)
    {
        KeySite key = Pick(model.Keys, random);
        key.Owner.Remove(key.Name);

        // A missing field takes its default; a missing name or type, or a reference left dangling, is an error
        // somewhere in the file.
        return Mutation(root, SceneMutationKind.MissingField, $"{key} removed", null, null, mustFail: false);
    }

    private SceneMutation RenamedField(JsonNode root, Model model, Random random)
    {
        KeySite key = Pick(model.Keys, random);
        // Half the time a suffix is added, giving "positionRenamed". Otherwise the start changes:
        // "_coins" becomes "x_coins", and "position" becomes "Position", which a loader that
        // ignored case would wrongly accept.
        string renamed = random.Next(2) == 0 ? key.Name + "Renamed" : char.IsUpper(key.Name[0]) || key.Name[0] == '_'
            ? "x" + key.Name : char.ToUpperInvariant(key.Name[0]) + key.Name[1..];
        // Must be read before the removal, because Value looks the key up in its owner each time.
        JsonNode? value = key.Value;
        key.Owner.Remove(key.Name);
        key.Owner[renamed] = value?.DeepClone();

        // Renaming "name" also renames the object (a template's name or nothing takes its place); renaming a
        // component's "type" leaves the entry without one.
        (string? path, string? field) = key.Name switch
        {
            "name" => (null, null),
            "type" => (key.ObjectPath, key.ComponentEntry),
            _ => (key.ErrorPath, renamed),
        };
        // An unknown key has to be refused even where leaving the key out would be fine, so the
        // expected field is the new name, not the old one.
        return Mutation(root, SceneMutationKind.RenamedField, $"{key} renamed to \"{renamed}\"", path, field, mustFail: true);
    }

    private SceneMutation UnknownComponent(JsonNode root, Model model, Random random)
    {
        ComponentSite component = Pick(model.Components, random);
        string type = "NoSuchComponent" + random.Next(1000).ToString(CultureInfo.InvariantCulture);
        string was = component.Node["type"]?.ToJsonString() ?? "nothing";
        component.Node["type"] = type;
        // The error is expected at the object that holds the component, under the field "type".
        return Mutation(root, SceneMutationKind.UnknownComponent, $"{component.ObjectPath} component {was} became \"{type}\"", component.ObjectPath, "type", mustFail: true);
    }

    private SceneMutation DanglingReference(JsonNode root, Model model, Random random)
    {
        // The check on Component keeps out a component field that happens to be called "template".
        List<KeySite> templates = model.Keys.Where(static k => k.Name == "template" && k.Component is null).ToList();
        // Templates are used when there are no references, and otherwise one time in four if the
        // level has any. With neither, Pick throws.
        if (model.References.Count == 0 || (templates.Count > 0 && random.Next(4) == 0))
        {
            // A nested template that does not exist.
            KeySite template = Pick(templates, random);
            template.Owner["template"] = "Pickups/NoSuchTemplate";
            return Mutation(root, SceneMutationKind.DanglingReference, $"{template} = \"Pickups/NoSuchTemplate\"", template.ErrorPath, "template", mustFail: true);
        }

        ReferenceSite reference = Pick(model.References, random);
        string target = "@NoSuchObject" + random.Next(1000).ToString(CultureInfo.InvariantCulture);
        string was = reference.Set(target);
        // The expected field is the whole key even when one array element was changed, since Judge
        // also accepts the key followed by an index.
        return Mutation(root, SceneMutationKind.DanglingReference, $"{reference.Key} {was} became \"{target}\"", reference.Key.ErrorPath, reference.Key.ErrorField, mustFail: true);
    }

    private SceneMutation BadNumber(JsonNode root, Model model, Random random)
    {
        // Numbers come from position, rotation and scale and from component fields other than
        // "type", as Walk collected them.
        NumberSite number = Pick(model.Numbers, random);
        bool huge = random.Next(2) == 0;
        JsonNode replacement = huge ? JsonValue.Create(HugeNumbers[random.Next(HugeNumbers.Length)]) : JsonValue.Create(NotNumbers[random.Next(NotNumbers.Length)]);
        // Set returns the old value, which is used only in the description.
        string was = number.Set(replacement);
        return Mutation(root, SceneMutationKind.BadNumber, $"{number.Key} number {was} became {replacement.ToJsonString()}", number.Key.ErrorPath, number.Key.ErrorField, mustFail: true);
    }

    private SceneMutation DeletedObject(JsonNode root, Model model, Random random)
    {
        // Half the time one that something refers to: a coin, a star, the start.
        var referred = model.References.Select(static r => r.Target.Split(':')[0].Split('/')[^1]).ToHashSet(StringComparer.Ordinal);
        // Top-level objects are never deleted, so the level keeps its root.
        List<ObjectSite> candidates = model.Objects.Where(static o => o.Parent is not null).ToList();
        List<ObjectSite> targets = candidates.Where(o => referred.Contains(o.Path.Split('/')[^1])).ToList();
        ObjectSite victim = Pick(targets.Count > 0 && random.Next(2) == 0 ? targets : candidates, random);
        // The object's components and children go with it.
        victim.Siblings.Remove(victim.Node);

        // Nothing may refer to it any more; what did is a dangling reference.
        return Mutation(root, SceneMutationKind.DeletedObject, $"object {victim.Path} deleted", null, null, mustFail: false);
    }

    /// <summary>
    /// Writes the tree out at once, so the edit must be done before this call.
    /// </summary>
    private SceneMutation Mutation(JsonNode root, SceneMutationKind kind, string description, string? path, string? field, bool mustFail) =>
        new(kind, _level, root.ToJsonString(Indented), description, path, field, mustFail);

    /// <summary>
    /// An empty list throws instead of returning an unchanged level, which would pass for a
    /// mutation.
    /// </summary>
    private static T Pick<T>(List<T> items, Random random) =>
        items.Count > 0 ? items[random.Next(items.Count)] : throw new InvalidOperationException($"the level has no {typeof(T).Name} to change");

    /// <summary>
    /// Visits each object before its children, since a child's path is built from its parent's.
    /// Sites are added in file order, which keeps a seeded pick repeatable.
    /// </summary>
    private void Walk(JsonArray objects, ObjectSite? parent, Model model)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject node)
            {
                // The skipped entry still uses up its index, so later placeholders match positions
                // in the file.
                continue;
            }

            string placeholder = parent is null ? $"objects[{i}]" : $"{parent.Path}/children[{i}]";
            string? name = node["name"]?.GetValueKind() == JsonValueKind.String ? node["name"]!.GetValue<string>() : null;
            if (name is null && node["template"]?.GetValueKind() == JsonValueKind.String)
            {
                // An object without its own name goes by the root name of its template. The result
                // may be null, and then the placeholder is used.
                name = _templateRootName(node["template"]!.GetValue<string>());
            }

            // Under "A", an object named "B" gets "A/B" and one without a name "A/children[2]". A
            // top-level object gets its bare name.
            string path = name is null ? placeholder : parent is null ? name : parent.Path + "/" + name;
            var obj = new ObjectSite(node, path, placeholder, parent, objects);
            model.Objects.Add(obj);
            foreach ((string key, JsonNode? value) in node.ToList())
            {
                // An error about "name" is expected under the placeholder, because a damaged name
                // cannot identify the object. Other keys are reported under the normal path.
                model.Keys.Add(new KeySite(node, key, key == "name" ? placeholder : path, path, null, null));
                // Only these object keys have their numbers listed. Children and components are
                // walked separately below.
                if (key is "position" or "rotation" or "scale")
                {
                    AddNumbers(model, model.Keys[^1], value);
                }
            }

            if (node["components"] is JsonArray components)
            {
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is not JsonObject component)
                    {
                        continue;
                    }

                    string entry = $"components[{c}]";
                    model.Components.Add(new ComponentSite(component, path));
                    foreach ((string field, JsonNode? value) in component.ToList())
                    {
                        // The component's type is kept as JSON text, quotes included, and serves
                        // the description. The entry, such as "components[2]", is the field
                        // expected in an error once "type" itself has been renamed.
                        var key = new KeySite(component, field, path, path, component["type"]?.ToJsonString(), entry);
                        model.Keys.Add(key);
                        // The type is still listed as a key, but as a name it is neither a number
                        // nor a reference.
                        if (field != "type")
                        {
                            AddNumbers(model, key, value);
                            AddReferences(model, key, value);
                        }
                    }
                }
            }

            if (node["children"] is JsonArray children)
            {
                Walk(children, obj, model);
            }
        }
    }

    /// <summary>
    /// Looks one level deep: the value itself, the elements of an array or the members of an inline
    /// object. Numbers nested further are not listed. Each site keeps the outer key, because that
    /// is the field an error has to name.
    /// </summary>
    private static void AddNumbers(Model model, KeySite key, JsonNode? value)
    {
        switch (value)
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                model.Numbers.Add(new NumberSite(key, key.Owner, null, key.Name));
                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    if (array[i]?.GetValueKind() == JsonValueKind.Number)
                    {
                        // The index is stored as text so that one Slot serves both arrays and
                        // objects. Set parses it back.
                        model.Numbers.Add(new NumberSite(key, null, array, i.ToString(CultureInfo.InvariantCulture)));
                    }
                }

                break;
            case JsonObject inline:
                foreach ((string name, JsonNode? member) in inline.ToList())
                {
                    if (member?.GetValueKind() == JsonValueKind.Number)
                    {
                        model.Numbers.Add(new NumberSite(key, inline, null, name));
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Covers a single reference and an array of them. References inside inline objects are not
    /// listed.
    /// </summary>
    private static void AddReferences(Model model, KeySite key, JsonNode? value)
    {
        if (IsReference(value))
        {
            // A null array means the key's own value is the reference, so the index of -1 is never
            // read.
            model.References.Add(new ReferenceSite(key, null, -1));
        }
        else if (value is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                if (IsReference(array[i]))
                {
                    model.References.Add(new ReferenceSite(key, array, i));
                }
            }
        }
    }

    /// <summary>
    /// The kind is tested first because GetValue&lt;string&gt; throws on a value that is not a
    /// string.
    /// </summary>
    private static bool IsReference(JsonNode? value) =>
        value?.GetValueKind() == JsonValueKind.String && value.GetValue<string>().StartsWith('@');

    /// <summary>
    /// Belongs to one call of Make. Its sites point into that call's tree and mean nothing for
    /// another.
    /// </summary>
    private sealed class Model
    {
        public List<ObjectSite> Objects { get; } = [];

        public List<ComponentSite> Components { get; } = [];

        public List<KeySite> Keys { get; } = [];

        public List<NumberSite> Numbers { get; } = [];

        public List<ReferenceSite> References { get; } = [];
    }

    /// <summary>
    /// Node and Siblings are the tree's own nodes, so removing Node from Siblings deletes the
    /// object from the output. Parent is null at the top level.
    /// </summary>
    private sealed record ObjectSite(JsonObject Node, string Path, string Placeholder, ObjectSite? Parent, JsonArray Siblings);

    private sealed record ComponentSite(JsonObject Node, string ObjectPath);

    /// <summary>A key of an object or a component entry; <see cref="ErrorPath"/> is the object path an error about it names.</summary>
    private sealed record KeySite(JsonObject Owner, string Name, string ErrorPath, string ObjectPath, string? Component, string? ComponentEntry)
    {
        /// <summary>
        /// Looked up on each use, so it follows edits. It is null both for a JSON null and for a
        /// key that has been removed.
        /// </summary>
        public JsonNode? Value => Owner[Name];

        public string ErrorField => Name;

        public override string ToString() => Component is null
            ? $"object {ObjectPath} key \"{Name}\""
            : $"object {ObjectPath} component {Component} field \"{Name}\"";
    }

    /// <summary>
    /// Exactly one of Owner and Array is set. Slot is then a property name or an index written as
    /// text.
    /// </summary>
    private sealed record NumberSite(KeySite Key, JsonObject? Owner, JsonArray? Array, string Slot)
    {
        public string Set(JsonNode value)
        {
            string was;
            if (Array is not null)
            {
                int i = int.Parse(Slot, CultureInfo.InvariantCulture);
                // The old value is turned into text before it is overwritten, for the description.
                was = Array[i]!.ToJsonString();
                Array[i] = value;
            }
            else
            {
                was = Owner![Slot]!.ToJsonString();
                Owner[Slot] = value;
            }

            return was;
        }
    }

    private sealed record ReferenceSite(KeySite Key, JsonArray? Array, int Index)
    {
        /// <summary>
        /// The reference as it stands in the tree, with its leading "@". After Set it gives the new
        /// target.
        /// </summary>
        public string Target => (Array is not null ? Array[Index] : Key.Owner[Key.Name])!.GetValue<string>();

        public string Set(string target)
        {
            if (Array is not null)
            {
                string was = Array[Index]!.ToJsonString();
                Array[Index] = target;
                return was;
            }

            // Unlike Target, the returned text is JSON and so includes the quotes.
            string before = Key.Owner[Key.Name]!.ToJsonString();
            Key.Owner[Key.Name] = target;
            return before;
        }
    }
}
