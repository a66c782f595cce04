/*
 * Loads deliberately broken files and checks the structured parts of the resulting
 * SceneLoadException as well as its text. Most faults are rows of the Broken table, which one
 * theory writes to Broken/Case and loads beside a few helper templates. Separate tests fix the
 * exact wording of a full message, damage a valid scene in many places to see that no other
 * exception type escapes, and show that a failed load is not remembered. The component types named
 * in the JSON are registered by ResourceFolder, so each test creates one before loading.
 */
using Tumblewick.Platform.Data;

namespace Tumblewick.Platform.Tests.Data;

/// <summary>A broken file is a <see cref="SceneLoadException"/> that says which file, object and field, and what is wrong.</summary>
public sealed class SceneFileErrorTests
{
    /// <summary>
    /// Errors name the file with its extension, while Write and Load take the path without it. Rows
    /// expect this value unless the fault lies in another file, as when a template cycle is closed
    /// in Cycle/B.json.
    /// </summary>
    private const string Case = "Broken/Case.json";

    /// <summary>Label, contents of Broken/Case, then the expected file, object path, component, field and a piece of the reason.</summary>
    public static TheoryData<string, string, string, string?, string?, string?, string> Broken => new()
    {
        {
            "malformed JSON", """
            { "objects": [
              { "name": "A",
                "position": [0, 1 2] } ] }
            """, Case, null, null, null, "malformed JSON at line 3"
        },
        {
            "unknown component type",
            """{ "objects": [ { "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""",
            Case, "Root/Child", null, "type", "unknown component type \"NoSuchThing\""
        },
        {
            "unknown field",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileCoin", "_indx": 1 } ] } ] }""",
            Case, "Root", "FileCoin", "_indx", "unknown field (settable: Enabled, Sparkle, Value, _index)"
        },
        {
            "private field without the mark",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileDerived", "_unmarked": 1 } ] } ] }""",
            Case, "Root", "FileDerived", "_unmarked", "unknown field"
        },
        {
            "wrong value type",
            """{ "objects": [ { "name": "Level", "children": [ { "name": "Coin2", "components": [ { "type": "FileCoin", "_index": "abc" } ] } ] } ] }""",
            Case, "Level/Coin2", "FileCoin", "_index", "expected an integer, got \"abc\""
        },
        {
            "fraction for an integer",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileCoin", "_index": 2.5 } ] } ] }""",
            Case, "Root", "FileCoin", "_index", "expected an integer, got 2.5"
        },
        {
            "NaN written as a string",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileCoin", "Value": "NaN" } ] } ] }""",
            Case, "Root", "FileCoin", "Value", "expected a number, got \"NaN\""
        },
        {
            "absurd number",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileCoin", "Value": 1e30 } ] } ] }""",
            Case, "Root", "FileCoin", "Value", "1e30 is out of range"
        },
        {
            "absurd position",
            """{ "objects": [ { "name": "Root", "position": [0, 1e400, 0] } ] }""",
            Case, "Root", null, "position[1]", "out of range"
        },
        {
            "dangling reference",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileCoin", "Sparkle": "@Nope" } ] } ] }""",
            Case, "Root", "FileCoin", "Sparkle", "dangling reference \"@Nope\""
        },
        {
            "reference to an object without the component",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileController", "Coins": ["@Child"] } ], "children": [ { "name": "Child" } ] } ] }""",
            Case, "Root", "FileController", "Coins[0]", "object \"Root/Child\" has no FileCoin component"
        },
        {
            "component named for a transform field",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileController", "Spot": "@:FileCoin" } ] } ] }""",
            Case, "Root", "FileController", "Spot", "names a component but the field takes a Transform"
        },
        {
            "binding to a method that does not exist",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileController", "OnClick": [ { "target": "@", "method": "Missing" } ] } ] } ] }""",
            Case, "Root", "FileController", "OnClick[0]", "no public method Missing() on any component of \"@\""
        },
        {
            "binding with an argument the method does not take",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileController", "OnClick": [ { "target": "@", "method": "OnButtonBuySelectRagdoll", "arg": 3 } ] } ] } ] }""",
            Case, "Root", "FileController", "OnClick[0]", "no public method OnButtonBuySelectRagdoll(int or float)"
        },
        {
            "binding to an engine method",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileController", "OnClick": [ { "target": "@", "method": "CancelInvoke" } ] } ] } ] }""",
            Case, "Root", "FileController", "OnClick[0]", "no public method CancelInvoke()"
        },
        {
            "template cycle",
            """{ "objects": [ { "name": "Root", "children": [ { "template": "Cycle/A" } ] } ] }""",
            "Cycle/B.json", "B/children[0]", null, "template", "template cycle: Cycle/A -> Cycle/B -> Cycle/A"
        },
        {
            "template naming its own file",
            """{ "objects": [ { "name": "Root", "children": [ { "template": "Broken/Case" } ] } ] }""",
            Case, "Root/children[0]", null, "template", "template cycle: Broken/Case -> Broken/Case"
        },
        {
            "more components than a file holds, through a template used twice",
            """{ "objects": [ { "name": "Root", "children": [ { "template": "Many/Half", "name": "A" }, { "template": "Many/Half", "name": "B" } ] } ] }""",
            Case, "Root", null, null, "holds 4200 components with everything under it, templates included; a file holds at most 4096"
        },
        {
            "missing template",
            """{ "objects": [ { "name": "Root", "children": [ { "template": "Pickups/Nope", "name": "X" } ] } ] }""",
            Case, "Root/X", null, "template", "template \"Pickups/Nope\" not found"
        },
        {
            "missing template in a field",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileValues", "Next": "template:Pickups/Nope" } ] } ] }""",
            Case, "Root", "FileValues", "Next", "template \"Pickups/Nope\" not found"
        },
        {
            "template path without its prefix",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileValues", "Next": "Pickups/Nope" } ] } ] }""",
            Case, "Root", "FileValues", "Next", "expected \"template:Folder/Name\""
        },
        {
            "unknown asset",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileValues", "Icon": "sprite:Nope" } ] } ] }""",
            Case, "Root", "FileValues", "Icon", "unknown asset \"sprite:Nope\""
        },
        {
            "enum name that does not exist",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileValues", "Mood": "Furious" } ] } ] }""",
            Case, "Root", "FileValues", "Mood", "expected one of Calm, Angry, got \"Furious\""
        },
        {
            "enum by number",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileValues", "Mood": 1 } ] } ] }""",
            Case, "Root", "FileValues", "Mood", "expected one of Calm, Angry, got 1"
        },
        {
            "colour channel as a byte",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileValues", "Tint": [200, 10, 10] } ] } ] }""",
            Case, "Root", "FileValues", "Tint[0]", "colour channels are in [0, 1]"
        },
        {
            "read-only property",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileValues", "ReadOnlyValue": 2 } ] } ] }""",
            Case, "Root", "FileValues", "ReadOnlyValue", "is read-only"
        },
        {
            "unknown member of an inline object",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileValues", "Settings": { "Lifes": 3 } } ] } ] }""",
            Case, "Root", "FileValues", "Settings.Lifes", "unknown field of FileSettings"
        },
        {
            "field given twice",
            """{ "objects": [ { "name": "Root", "components": [ { "type": "FileCoin", "Value": 1, "Value": 2 } ] } ] }""",
            Case, "Root", "FileCoin", "Value", "given twice"
        },
        {
            "unknown object key",
            """{ "objects": [ { "name": "Root", "positon": [0, 0, 0] } ] }""",
            Case, "Root", null, "positon", "unknown key"
        },
        {
            "vector of the wrong length",
            """{ "objects": [ { "name": "Root", "scale": [1, 1] } ] }""",
            Case, "Root", null, "scale", "expected [x, y, z], got [1, 1]"
        },
        {
            "object without a name",
            """{ "objects": [ { "name": "Root", "children": [ { "tag": "Level" } ] } ] }""",
            Case, "Root/children[0]", null, "name", "missing \"name\""
        },
        {
            "no objects array",
            """{ "object": [] }""",
            Case, null, null, "object", "unknown key"
        },
    };

    // A template of 2100 components: fine alone, too many twice over.
    private static string HalfFull => """{ "objects": [ { "name": "Half", "components": [""" +
        string.Join(", ", Enumerable.Repeat("""{ "type": "FileHolder" }""", 2100)) + "] } ] }";

    /// <summary>
    /// To add a fault, add a row to the table. A null object path, component or field means the
    /// error must leave that part null, not that it goes unchecked. The label only appears in the
    /// failure text, where it tells the rows apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_names_the_file_object_and_field(string label, string json, string file, string? objectPath, string? component, string? field, string reason)
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        // The case file nests Cycle/A, A nests B, and B nests A again. The helper templates are
        // written for each row, although only the cycle and size rows use them.
        files.Write("Cycle/A", """{ "objects": [ { "name": "A", "children": [ { "template": "Cycle/B" } ] } ] }""");
        // This is the file that closes the loop, so the error is placed here, at B/children[0],
        // and not in the case file that was asked for. The child has no name of its own at that
        // point, hence the index in its path.
        files.Write("Cycle/B", """{ "objects": [ { "name": "B", "children": [ { "template": "Cycle/A" } ] } ] }""");
        // One copy holds 2100 components, below the limit of 4096. The size row nests it twice,
        // making 4200, so the limit has to count what templates bring in and not just what the
        // file lists itself.
        files.Write("Many/Half", HalfFull);
        files.Write("Broken/Case", json);

        var error = Assert.Throws<SceneLoadException>(() => Resources.Load("Broken/Case"));

        // The tuples are compared part by part, and the message prints the whole expectation so
        // that a mismatch shows which part moved. Malformed JSON has only a file, while the size
        // row has an object but no field.
        Assert.True(
            (file, objectPath, component, field) == (error.File, error.ObjectPath, error.Component, error.Field),
            $"{label}: expected {file} / {objectPath} / {component} / {field}, got: {error.Message}");
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
        Assert.StartsWith(file + ":", error.Message, StringComparison.Ordinal);
        // Fields inside a value keep their full path in the message, so an overlarge second
        // coordinate reads as field "position[1]" and a wrong inline member as field
        // "Settings.Lifes".
        Assert.Contains(field is null ? "" : $"field \"{field}\"", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The theory matches parts of the message, and this test holds the whole of it, including
    /// separators, quotes and order. The coin is nested three deep so that the object path has to
    /// be joined from the root down.
    /// </summary>
    [Fact]
    public void The_message_reads_as_file_object_component_field_then_reason()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Levels/Level3", """
            { "objects": [ { "name": "Level", "children": [ { "name": "Coins", "children": [
                { "name": "Coin2", "components": [ { "type": "FileCoin", "_index": "abc" } ] } ] } ] } ] }
            """);

        var error = Assert.Throws<SceneLoadException>(() => Resources.Load("Levels/Level3"));

        // The rejected value is echoed as JSON, quotes included, which tells the string "abc" from
        // a bare word.
        Assert.Equal("Levels/Level3.json: object \"Level/Coins/Coin2\", component FileCoin, field \"_index\": expected an integer, got \"abc\"", error.Message);
    }

    [Fact]
    public void A_damaged_file_only_ever_fails_with_a_load_error()
    {
        // Every truncation and every single-character deletion of a valid scene either loads or says why it cannot.
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        // The sample scene nests this template. Without it even undamaged text would fail to load,
        // and the lower bound on loaded variants at the end could not be met.
        files.Write("Pickups/Coin", SceneFileLoadTests.Coin);
        string text = SceneFileLoadTests.Sample;
        var variants = new List<string>();
        // The step of three samples the text: each index visited gives one prefix and one copy
        // lacking a single character. At index 0 these are an empty file and a text whose opening
        // comment has lost a slash.
        for (int i = 0; i < text.Length; i += 3)
        {
            variants.Add(text[..i]);
            variants.Add(text.Remove(i, 1));
        }

        int loaded = 0;
        foreach (string variant in variants)
        {
            files.Write("Broken/Damaged", variant);
            // The variants share one path, so without this a variant that loaded would be answered
            // from the cache for the ones after it, and their text would never be read.
            Resources.ClearCache();
            try
            {
                // Only SceneLoadException is caught, so a JSON, index or cast exception escaping
                // from the loader fails the test. Nothing is instantiated: the test covers reading
                // and checking, not building.
                Resources.Load("Broken/Damaged");
                loaded++;
            }
            catch (SceneLoadException e)
            {
                Assert.StartsWith("Broken/Damaged.json:", e.Message, StringComparison.Ordinal);
            }
        }

        // Both outcomes must occur, or the loop proves little. Deleting index 3 only alters a word
        // in the leading comment, so that variant still holds the same JSON, while the empty
        // prefix at index 0 is not valid JSON.
        Assert.InRange(loaded, 1, variants.Count - 1);
    }

    [Fact]
    public void A_file_that_failed_loads_once_it_is_fixed()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        // Outer is valid by itself and reaches the broken file only through a template field, so
        // the failure has to travel back through a load that was already under way.
        files.Write("Things/Outer", """{ "objects": [ { "name": "Outer", "components": [ { "type": "FileValues", "Next": "template:Things/Inner" } ] } ] }""");
        files.Write("Things/Inner", """{ "objects": [ { "name": "Inner", "components": [ { "type": "FileCoin", "Value": "x" } ] } ] }""");

        var error = Assert.Throws<SceneLoadException>(() => Resources.Load("Things/Outer"));
        // The error names the file that holds the fault, not the one passed to Load.
        Assert.Equal("Things/Inner.json", error.File);
        // The second attempt must fail as well: the first must not leave Outer cached with its
        // reference to Inner unresolved.
        Assert.Throws<SceneLoadException>(() => Resources.Load("Things/Outer"));

        files.Write("Things/Inner", """{ "objects": [ { "name": "Inner", "components": [ { "type": "FileCoin", "Value": 1 } ] } ] }""");
        // Only Inner was rewritten and the cache was not cleared by hand, so success here means
        // that neither file's failure was kept.
        Assert.Equal("Outer", Resources.Load("Things/Outer").Instantiate().Name);
    }
}
