/*
 * Turns the JSON of one file into a tree of NodePlan objects and stores it in a SceneFileTemplate.
 * Compile parses the bytes, then CompileFile walks the top-level array and CompileNode recurses
 * through children, merging each entry over the template it nests. A nested template is obtained
 * through Resources.Include, which compiles it with a compiler instance of its own. While field
 * values compile, AddCheck collects their references, using the _top and _owner that
 * CompileComponent has just set. Relative references are checked once the whole tree exists, and
 * the file receives its contents after that, so a failure at any step throws before SetContents.
 */
using System.Numerics;
using System.Text.Json;

namespace Tumblewick.Platform.Data;

/// <summary>
/// Reads one scene or template file into <see cref="NodePlan"/>s: nested templates merged in, component
/// types resolved, every value compiled, and every reference inside the file checked against the objects
/// the file describes. File shape: <c>{ "objects": [ { "name": ..., "components": [...], "children": [...] } ] }</c>.
/// </summary>
internal sealed class SceneFileCompiler
{
    /// <summary>
    /// The components one file may hold, templates it includes counted: far above any file of the game (some six
    /// hundred in a scene), low enough that a file from elsewhere cannot stall every frame of a round.
    /// </summary>
    public const int MaxComponentsPerFile = 4096;

    /// <summary>
    /// CompileNode reads these keys by position (0 is the name, 7 the template, 8 the components, 9
    /// the children), so reordering or inserting an entry means changing its indexes too.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "persistent", "template", "components", "children"];

    private readonly SceneFileTemplate _file;
    private readonly ValueCompiler _values;
    /// <summary>
    /// Each check is kept with the top-level object and the owner it was found under, because _top
    /// and _owner will have moved on by the time it is resolved.
    /// </summary>
    private readonly List<(IReferenceCheck Check, NodePlan Top, NodePlan Owner)> _localChecks = [];
    private readonly List<IReferenceCheck> _absoluteChecks = [];
    /// <summary>
    /// Templates whose absolute checks have already been copied here; nesting the same template ten
    /// times adds its checks once.
    /// </summary>
    private readonly HashSet<SceneFileTemplate> _included = [];
    /// <summary>
    /// The top-level object and the object whose component fields are being compiled. They are null
    /// until CompileComponent sets them, so no value may go through _values before that.
    /// </summary>
    private NodePlan? _top;
    private NodePlan? _owner;

    private SceneFileCompiler(SceneFileTemplate file)
    {
        _file = file;
        _values = new ValueCompiler(AddCheck);
    }

    /// <summary>Compiles <paramref name="bytes"/> (the file's contents) into <paramref name="file"/>.</summary>
    public static void Compile(SceneFileTemplate file, ReadOnlyMemory<byte> bytes)
    {
        // A UTF-8 byte order mark is not valid JSON to JsonDocument when it parses raw bytes, so a
        // file saved with one would be rejected unless its three bytes are skipped.
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.Span.StartsWith(bom))
        {
            bytes = bytes[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, JsonText.Options);
        }
        catch (JsonException e)
        {
            string message = e.Message;
            // JsonException appends its own zero-based position to the message; it is cut off here
            // because the one-based position is written out below.
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }

            string where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : string.Empty;
            throw new SceneLoadException(file.FileName, null, null, null, $"malformed JSON{where}: {message}", e);
        }

        // A JsonElement cannot be read once its document is disposed, so everything needed from
        // the JSON must be read out inside this block.
        using (document)
        {
            var compiler = new SceneFileCompiler(file);
            List<NodePlan> roots = compiler.CompileFile(document.RootElement);
            compiler.RunLocalChecks();
            file.SetContents(roots, compiler._absoluteChecks);
        }
    }

    private ErrorSite Site(string? path, string? field = null) => new(_file.FileName, path, null, field);

    private void AddCheck(IReferenceCheck check)
    {
        // An absolute reference depends on where a copy is built, so it is handed on with the
        // template; any other kind can be settled within this file.
        if (check.Target.Start == RefBase.Absolute)
        {
            _absoluteChecks.Add(check);
        }
        else
        {
            _localChecks.Add((check, _top!, _owner!));
        }
    }

    private List<NodePlan> CompileFile(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Site(null).Error($"expected an object with an \"objects\" array, got {JsonText.Describe(root)}");
        }

        JsonElement? objects = null;
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name != "objects")
            {
                throw Site(null, p.Name).Error("unknown key; a file holds one \"objects\" array");
            }

            if (objects is not null)
            {
                throw Site(null, p.Name).Error("given twice");
            }

            objects = p.Value;
        }

        // The pattern fails both for a missing key and for a value that is no array; the message
        // below tells the two apart. An empty array passes and gives a file without objects.
        if (objects is not { ValueKind: JsonValueKind.Array } list)
        {
            throw Site(null, "objects").Error(objects is null ? "missing \"objects\" array" : $"expected an array, got {JsonText.Describe(objects.Value)}");
        }

        var roots = new List<NodePlan>();
        int i = 0;
        int total = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            NodePlan top = CompileNode(item, null, null, i++);
            // CompileNode limits a single tree, and this sum limits the file: trees of 3000 and
            // 1500 components pass one by one, but the second brings the total to 4500 and is the
            // one named in the error.
            total += top.TotalComponents;
            if (total > MaxComponentsPerFile)
            {
                throw Site(top.Path).Error($"brings the file to {total} components, templates included; a file holds at most {MaxComponentsPerFile}");
            }

            roots.Add(top);
        }

        return roots;
    }

    /// <summary>
    /// For a top-level entry, parentPath and top are null; its descendants receive its path and its
    /// plan. The index serves to name an entry in errors before its name is known.
    /// </summary>
    private NodePlan CompileNode(JsonElement entry, string? parentPath, NodePlan? top, int index)
    {
        string placeholder = parentPath is null ? $"objects[{index}]" : $"{parentPath}/children[{index}]";
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw Site(placeholder).Error($"expected an object, got {JsonText.Describe(entry)}");
        }

        // The first unknown and the first repeated key are remembered rather than thrown at once,
        // since the name may come later in the entry or from the template, and the error should
        // carry the object's real path.
        var keys = new JsonElement?[ObjectKeys.Length];
        string? unknown = null;
        string? twice = null;
        foreach (JsonProperty p in entry.EnumerateObject())
        {
            int k = Array.IndexOf(ObjectKeys, p.Name);
            if (k < 0)
            {
                unknown ??= p.Name;
            }
            else if (keys[k] is not null)
            {
                twice ??= p.Name;
            }
            else
            {
                keys[k] = p.Value;
            }
        }

        string? name = null;
        if (keys[0] is JsonElement nameValue)
        {
            name = ValueCompiler.ReadString(nameValue, Site(placeholder, "name"));
            // The slash separates the names in an object path, so a name containing one would make
            // paths ambiguous.
            if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal))
            {
                throw Site(placeholder, "name").Error($"\"{name}\" is not an object name (it must be non-empty, without '/')");
            }
        }

        NodePlan? template = null;
        if (keys[7] is JsonElement templateValue)
        {
            ErrorSite at = Site(name is null ? placeholder : Join(parentPath, name), "template");
            SceneFileTemplate included = Resources.Include(ValueCompiler.ReadString(templateValue, at), at);
            if (included.Roots.Count != 1)
            {
                throw at.Error($"template \"{included.Name}\" has {included.Roots.Count} top-level objects; a template has exactly one");
            }

            template = included.Roots[0];
            // The nested objects' absolute references must be checked again wherever this file is
            // built, so they join this file's own list.
            if (_included.Add(included))
            {
                _absoluteChecks.AddRange(included.AbsoluteChecks);
            }
        }

        // The entry's own name wins, then the name of the template's root; with neither, the load
        // fails.
        name ??= template?.Name ?? throw Site(placeholder, "name").Error("missing \"name\"");
        string path = Join(parentPath, name);
        if (unknown is not null)
        {
            throw Site(path, unknown).Error($"unknown key; expected one of {string.Join(", ", ObjectKeys)}");
        }

        if (twice is not null)
        {
            throw Site(path, twice).Error("given twice");
        }

        // Each property comes from the entry, else from the template, else from a default. A value
        // is replaced whole: a given position does not combine with the template's.
        var node = new NodePlan(_file, path, name)
        {
            Tag = keys[1] is JsonElement tag ? ValueCompiler.ReadString(tag, Site(path, "tag")) : template?.Tag ?? string.Empty,
            Active = keys[2] is JsonElement active ? ValueCompiler.ReadBool(active, Site(path, "active")) : template?.Active ?? true,
            Position = keys[3] is JsonElement position ? ValueCompiler.ReadVector3(position, Site(path, "position")) : template?.Position ?? Vector3.Zero,
            Rotation = keys[4] is JsonElement rotation ? ValueCompiler.ReadQuaternion(rotation, Site(path, "rotation")) : template?.Rotation ?? Quaternion.Identity,
            Scale = keys[5] is JsonElement scale ? ValueCompiler.ReadVector3(scale, Site(path, "scale")) : template?.Scale ?? Vector3.One,
            Persistent = keys[6] is JsonElement persistent ? ValueCompiler.ReadBool(persistent, Site(path, "persistent")) : template?.Persistent ?? false,
        };

        SceneFileTemplate[] inherited = template?.Scopes ?? [];
        // This file is added for a top-level object and not for a nested one: if Level nests Coin
        // at the top, the scopes are Coin then Level, while under a parent they are just Coin. It
        // must run before top is filled in below, as a null top is what marks the top level.
        node.Scopes = top is null ? [.. inherited, _file] : inherited;
        top ??= node;

        node.Components = CompileComponents(keys[8], node, top, template);
        node.ComponentTypes = NodePlan.Simulate(node.Components);

        // Copying the list keeps the entry's children out of the template, which other files may
        // share; the child plans in it are the template's own and must not be changed. Inherited
        // children come first.
        var children = new List<NodePlan>(template?.Children ?? []);
        if (keys[9] is JsonElement childList)
        {
            if (childList.ValueKind != JsonValueKind.Array)
            {
                throw Site(path, "children").Error($"expected an array, got {JsonText.Describe(childList)}");
            }

            int i = 0;
            foreach (JsonElement child in childList.EnumerateArray())
            {
                children.Add(CompileNode(child, path, top, i++));
            }
        }

        node.Children = children;
        node.TotalComponents = node.Components.Count;
        foreach (NodePlan child in children)
        {
            node.TotalComponents += child.TotalComponents;
        }

        // Checking at every level stops growth through nesting early. If each file nests the
        // previous one twice, starting from one component, the totals run 1, 2, 4 up to 4096, and
        // the next, 8192, is refused.
        if (node.TotalComponents > MaxComponentsPerFile)
        {
            throw Site(path).Error(
                $"holds {node.TotalComponents} components with everything under it, templates included; a file holds at most {MaxComponentsPerFile}");
        }

        return node;
    }

    /// <summary>
    /// The template's components with this entry's merged in: a listed type the template has takes the listed
    /// fields over the template's; any other listed type is added after them.
    /// </summary>
    private List<ComponentPlan> CompileComponents(JsonElement? list, NodePlan node, NodePlan top, NodePlan? template)
    {
        // A copy, since the merge below replaces and appends entries and the template's list has
        // to stay as it is.
        var components = new List<ComponentPlan>(template?.Components ?? []);
        if (list is not JsonElement entries)
        {
            return components;
        }

        if (entries.ValueKind != JsonValueKind.Array)
        {
            throw Site(node.Path, "components").Error($"expected an array, got {JsonText.Describe(entries)}");
        }

        // Matching is confined to inherited components, each of which can be taken once. With A
        // and B inherited and B, A, A listed, the first two merge in place and the last A is
        // appended as a second component.
        int inheritedCount = components.Count;
        var merged = new bool[inheritedCount];
        int index = 0;
        foreach (JsonElement entry in entries.EnumerateArray())
        {
            ComponentPlan own = CompileComponent(entry, node, top, index++);
            int target = -1;
            for (int i = 0; i < inheritedCount; i++)
            {
                if (!merged[i] && components[i].Type == own.Type)
                {
                    target = i;
                    break;
                }
            }

            if (target < 0)
            {
                components.Add(own);
                continue;
            }

            merged[target] = true;
            ComponentPlan inherited = components[target];
            var fields = new List<FieldPlan>(inherited.Fields.Count + own.Fields.Count);
            foreach (FieldPlan f in inherited.Fields)
            {
                // Listed fields take the inherited field's place and new ones follow: inherited x
                // and y with listed y and z give x, the listed y, then z.
                fields.Add(own.Fields.Find(o => o.Member.Name == f.Member.Name) ?? f);
            }

            foreach (FieldPlan f in own.Fields)
            {
                if (!inherited.Fields.Exists(i => i.Member.Name == f.Member.Name))
                {
                    fields.Add(f);
                }
            }

            // A new plan is built because the inherited one still belongs to the template; errors
            // about the merged component point to this entry.
            components[target] = new ComponentPlan(own.Type, fields, own.Site);
        }

        return components;
    }

    private ComponentPlan CompileComponent(JsonElement entry, NodePlan node, NodePlan top, int index)
    {
        ErrorSite entrySite = Site(node.Path, $"components[{index}]");
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw entrySite.Error($"expected an object with a \"type\", got {JsonText.Describe(entry)}");
        }

        string? typeName = null;
        // The type gets a pass of its own because it may stand anywhere in the entry, and no field
        // can be bound until it is known.
        foreach (JsonProperty p in entry.EnumerateObject())
        {
            if (p.Name == "type")
            {
                typeName = typeName is null ? ValueCompiler.ReadString(p.Value, Site(node.Path, "type")) : throw Site(node.Path, "type").Error("given twice");
            }
        }

        if (typeName is null)
        {
            throw entrySite.Error("missing \"type\"");
        }

        Type type = ComponentTypes.Resolve(typeName, Site(node.Path, "type"));
        var site = new ErrorSite(_file.FileName, node.Path, type.Name);
        TypeBinding binding = TypeBinding.For(type);
        var fields = new List<FieldPlan>();
        // Set before any value compiles, because AddCheck reads both when a value turns out to
        // hold a reference.
        _top = top;
        _owner = node;
        foreach (JsonProperty p in entry.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }

            ErrorSite at = site.AtField(p.Name);
            // EnumerateObject yields a repeated key once per occurrence, so without this test two
            // plans for one member would enter the list.
            if (fields.Exists(f => f.Member.Name == p.Name))
            {
                throw at.Error("given twice");
            }

            MemberBinding member = binding.Find(p.Name) ?? throw at.Error($"unknown field (settable: {binding.Settable()})");
            if (member.ReadOnlyReason is not null)
            {
                throw at.Error($"\"{p.Name}\" {member.ReadOnlyReason}");
            }

            fields.Add(new FieldPlan(member, _values.Compile(p.Value, member.Type, at), at, _file));
        }

        return new ComponentPlan(type, fields, site);
    }

    /// <summary>Every "@path" and "@./path" of this file must name an object the file describes, with what the field needs.</summary>
    private void RunLocalChecks()
    {
        // Runs after all objects are compiled, since a reference may name an object further down
        // the file and a plan gets its children at the end of CompileNode.
        foreach ((IReferenceCheck check, NodePlan top, NodePlan owner) in _localChecks)
        {
            NodePlan target = check.Target.Resolve(top, owner) ?? throw ReferencePlan.Dangling(check.Site, check.Target);
            check.Check(target);
        }
    }

    private static string Join(string? parent, string name) => parent is null ? name : parent + "/" + name;
}
