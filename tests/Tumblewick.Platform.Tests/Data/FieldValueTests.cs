/*
 * Feeds one JSON component that uses many value kinds through the loader and compares the bound
 * fields with what was written. A test first creates the engine fixture, then the resource folder,
 * registers assets and the converter if its files need them, writes files, loads a template and
 * instantiates it. The other tests use the same path to show that copies do not share containers
 * and that template fields may form a loop.
 */
using System.Numerics;
using System.Text.Json;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;

namespace Tumblewick.Platform.Tests.Data;

/// <summary>Each value kind a field can take is read exactly, and fresh containers are made for every copy.</summary>
public sealed class FieldValueTests
{
    /// <summary>
    /// Registered as an instance rather than a factory, so the binding test can demand this very
    /// object back with Assert.Same.
    /// </summary>
    private static readonly FileSprite Star = new("Star");

    /// <summary>
    /// Several values sit on an edge: Big exceeds the int maximum of 2147483647, the nulls for
    /// Label and Maybe must replace the non-null defaults "default" and 5, and Hidden is a private
    /// property. Turn has three numbers and is read as Euler degrees, while Exact has four and is
    /// read as a quaternion.
    /// </summary>
    private const string Values = """
        { "objects": [ { "name": "Values", "components": [ { "type": "FileValues",
            "Flag": true, "Count": -3, "Big": 3000000000, "Speed": 2, "Ratio": 0.25, "Label": null,
            "Mood": "Angry", "Layers": "Ground, Water",
            "Size": [1, 2], "Offset": [1.5, -2, 3], "Border": [1, 2, 3, 4],
            "Turn": [0, 90, 0], "Exact": [0, 0, 0, 2],
            "Tint": "#c8a26b", "Shade": [0.5, 0.25, 1, 0.5],
            "Counts": [1, 2, 3], "Weights": [0.5, 1], "Names": ["a", "b"],
            "Settings": { "Lives": 3, "Mode": "hard", "Offset": [0, 1, 0] },
            "Gradient": { "from": "#000000", "to": [1, 1, 1] },
            "Icon": "sprite:FileStar", "Icons": ["sprite:FileStar", "sprite:FileMoon"],
            "Next": "template:Things/Other", "Maybe": null, "Hidden": 7.5 } ] } ] }
        """;

    [Fact]
    public void Every_value_kind_binds_as_written()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        RegisterAssets();
        // Things/Other has to exist because Next names it, and a template missing from a field
        // makes the load fail.
        files.Write("Things/Values", Values).Write("Things/Other", """{ "objects": [ { "name": "Other" } ] }""");

        var v = Resources.Load("Things/Values").Instantiate().GetComponent<FileValues>()!;

        Assert.True(v.Flag);
        Assert.Equal(-3, v.Count);
        Assert.Equal(3_000_000_000L, v.Big);
        Assert.Equal(2f, v.Speed);
        Assert.Equal(0.25, v.Ratio);
        Assert.Null(v.Label);
        Assert.Equal(FileMood.Angry, v.Mood);
        // The names are combined as flags: Ground is 1 and Water is 2, so the field holds 3.
        Assert.Equal(FileLayers.Ground | FileLayers.Water, v.Layers);
        Assert.Equal(new Vector2(1, 2), v.Size);
        Assert.Equal(new Vector3(1.5f, -2, 3), v.Offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), v.Border);
        Assert.True(Quaternion.Dot(EulerMath.FromEuler(0, 90, 0), v.Turn) > 0.9999f, "Euler degrees were not read as a turn about y");
        // The file gives (0, 0, 0, 2), which has length 2. It equals the identity only because it
        // is scaled to unit length when read.
        Assert.Equal(Quaternion.Identity, v.Exact);
        // The hex pairs c8, a2 and 6b are 200, 162 and 107, each divided by 255. Alpha is left to
        // its default on both sides.
        Assert.Equal(new Color(200 / 255f, 162 / 255f, 107 / 255f), v.Tint);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 0.5f), v.Shade);
        Assert.Equal([1, 2, 3], v.Counts!);
        Assert.Equal([0.5f, 1f], v.Weights!);
        Assert.Equal(["a", "b"], v.Names!);
        Assert.Equal((3, "hard", Vector3.UnitY), (v.Settings!.Lives, v.Settings.Mode, v.Settings.Offset));
        Assert.Equal((Color.Black, Color.White), (v.Gradient!.From, v.Gradient.To));
        Assert.Same(Star, v.Icon);
        Assert.Equal(["Star", "Moon"], v.Icons!.Select(i => i.Name));
        // A template field holds the cached template itself, so loading the same path again gives
        // the same object.
        Assert.Same(Resources.Load("Things/Other"), v.Next);
        Assert.Null(v.Maybe);
        Assert.Equal(7.5f, v.HiddenValue);
    }

    [Fact]
    public void Each_copy_gets_its_own_lists_arrays_and_inline_objects()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        RegisterAssets();
        files.Write("Things/Values", Values).Write("Things/Other", """{ "objects": [ { "name": "Other" } ] }""");
        Template template = Resources.Load("Things/Values");

        var a = template.Instantiate().GetComponent<FileValues>()!;
        var b = template.Instantiate().GetComponent<FileValues>()!;
        // Both copies exist before the first is changed, so a list, array or settings object
        // shared between them would show the change in b.
        a.Counts!.Add(4);
        a.Weights![0] = 9;
        a.Settings!.Lives = 0;

        Assert.Equal([1, 2, 3], b.Counts!);
        Assert.Equal(0.5f, b.Weights![0]);
        Assert.Equal(3, b.Settings!.Lives);
    }

    /// <summary>
    /// A loop through fields is allowed because a field only points at a template, whereas a loop
    /// through children would nest without end and is an error.
    /// </summary>
    [Fact]
    public void A_template_field_may_refer_back_to_the_file_that_refers_to_it()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Loop/A", """{ "objects": [ { "name": "A", "components": [ { "type": "FileValues", "Next": "template:Loop/B" } ] } ] }""");
        files.Write("Loop/B", """{ "objects": [ { "name": "B", "components": [ { "type": "FileValues", "Next": "template:Loop/A" } ] } ] }""");

        Template a = Resources.Load("Loop/A");
        var fromA = a.Instantiate().GetComponent<FileValues>()!;
        var fromB = fromA.Next!.Instantiate().GetComponent<FileValues>()!;

        Assert.Same(Resources.Load("Loop/B"), fromA.Next);
        Assert.Same(a, fromB.Next);
    }

    private static void RegisterAssets()
    {
        AssetRegistry.Register("sprite:FileStar", Star);
        AssetRegistry.Register("sprite:FileMoon", () => new FileSprite("Moon"));
        // The converter is chosen by the type it returns, so a FileGradient field needs no other
        // mark. CheckKeys refuses other keys, and GetProperty throws if either of the two is
        // absent.
        FieldConverters.Register((JsonElement e, LoadContext context) =>
        {
            context.CheckKeys(e, "from", "to");
            return new FileGradient(context.Read<Color>(e.GetProperty("from"), "from"), context.Read<Color>(e.GetProperty("to"), "to"));
        });
    }
}
