/*
 * Takes valid files from JSON to live objects and checks the result. Scenes go through
 * SceneManager, which finds "Sample" under Scenes, while templates go through Resources.Load and
 * are then instantiated. The test components record their Awake calls and button calls in
 * journals, which is how the tests see what ran and in what order. Two tests near the end cover
 * references that cannot be resolved, where nothing half-built may remain and the current scene
 * must survive.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;

namespace Tumblewick.Platform.Tests.Data;

/// <summary>Scene and template files build the objects they describe, with every reference bound before anything wakes.</summary>
public sealed class SceneFileLoadTests
{
    internal const string Coin = """
        { "objects": [
          { "name": "Coin", "tag": "Pickup",
            "components": [ { "type": "FileCoin", "_index": 9, "Value": 2.5, "Sparkle": "@Sparkle" } ],
            "children": [ { "name": "Sparkle", "position": [0, 0.5, 0] } ] } ] }
        """;

    /// <summary>
    /// A path after "@/" starts at the scene's roots, and one after "@" at the object holding the
    /// component. The controller comes before the level it points into, so references have to wait
    /// until all objects exist. The leading comment and the trailing comma after OnClick are
    /// deliberate parts of the input: the loader has to accept both.
    /// </summary>
    internal const string Sample = """
        // The game controller refers into the level; the level's coins come from a template.
        { "objects": [
          { "name": "GameController", "components": [
              { "type": "FileController",
                "Target": "@/Level/Start",
                "Spot": "@/Level/Coins/Coin1",
                "Coins": ["@/Level/Coins/Coin0", "@/Level/Coins/Coin1"],
                "OnClick": [ { "target": "@/GameController", "method": "OnButtonBuySelectRagdoll", "arg": "Stickman" } ],
              } ] },
          { "name": "Level", "tag": "Level",
            "components": [ { "type": "FileController", "CoinList": ["@Coins/Coin1", "@Coins/Coin0"], "Listener": "@Coins/Coin0" } ],
            "children": [
              { "name": "Start", "position": [0, 6, 0] },
              { "name": "Coins", "children": [
                  { "template": "Pickups/Coin", "name": "Coin0", "position": [0, 5, 2],
                    "components": [ { "type": "FileCoin", "_index": 0 } ] },
                  { "template": "Pickups/Coin", "name": "Coin1", "position": [1, 5, 2], "rotation": [0, 90, 0],
                    "components": [ { "type": "FileCoin", "_index": 1 } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The journals are reached through static properties, so entries left by an earlier case could
    /// be counted here. xUnit constructs the class anew for each case, which makes this run before
    /// each one.
    /// </summary>
    public SceneFileLoadTests()
    {
        FileCoin.Woken.Clear();
        FileController.Calls.Clear();
    }

    [Fact]
    public void Sample_scene_binds_nested_templates_references_and_a_button_with_its_argument()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Pickups/Coin", Coin).Write("Scenes/Sample", Sample);

        SceneManager.LoadSceneNow("Sample");

        Assert.Equal(["GameController", "Level"], SceneManager.ActiveScene.RootObjects.Select(o => o.Name));
        GameObject level = SceneManager.Find("Level")!;
        GameObject coin0 = SceneManager.Find("Level/Coins/Coin0")!;
        GameObject coin1 = SceneManager.Find("Level/Coins/Coin1")!;
        var controller = SceneManager.Find("GameController")!.GetComponent<FileController>()!;

        Assert.Same(SceneManager.Find("Level/Start"), controller.Target);
        Assert.Same(coin1.Transform, controller.Spot);
        // Both coins carry 9 in the template, so 0 and 1 can only come from the overrides in the
        // scene file.
        Assert.Equal([0, 1], controller.Coins!.Select(c => c.Index));
        Assert.Same(coin0.GetComponent<FileCoin>(), controller.Coins![0]);

        // Overrides merge into the template's component: the index is the file's, the value and tag the template's.
        FileCoin c1 = coin1.GetComponent<FileCoin>()!;
        Assert.Equal(2.5f, c1.Value);
        Assert.Equal("Pickup", coin1.Tag);
        Assert.Equal(new Vector3(1, 5, 2), coin1.Transform.LocalPosition);
        // The last argument is a number of decimal places: the angle passes through a quaternion
        // and need not come back as exactly 90.
        Assert.Equal(90f, coin1.Transform.LocalEulerAngles.Y, 3);

        // A template's own reference points into the same copy.
        Assert.Same(coin1.Transform.Find("Sparkle"), c1.Sparkle);
        // Each nested use of the template builds its own child, so the two coins must not share a
        // sparkle.
        Assert.NotSame(coin0.GetComponent<FileCoin>()!.Sparkle, c1.Sparkle);
        Assert.All(new[] { coin0, coin1 }, c => Assert.True(c.GetComponent<FileCoin>()!.SparkleBoundAtAwake, $"{c.Path} woke before its fields were set"));

        var levelController = level.GetComponent<FileController>()!;
        // The file lists Coin1 first, so this order shows that a list keeps the order of its
        // references.
        Assert.Equal([1, 0], levelController.CoinList!.Select(c => c.Index));
        // The field's type is an interface, and the reference names only an object. The component
        // is found by what it implements, here FileCoin.
        Assert.Same(coin0.GetComponent<FileCoin>(), levelController.Listener);

        SceneCall click = Assert.Single(controller.OnClick);
        // The binding names the object, and the target becomes the component on it that has the
        // method.
        Assert.Same(controller, click.Target);
        click.Invoke();
        Assert.Equal(["buy Stickman"], FileController.Calls);
    }

    [Fact]
    public void Instantiate_places_the_root_at_the_pose_and_each_copy_refers_to_itself()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Pickups/Coin", Coin);
        Template template = Resources.Load("Pickups/Coin");
        Quaternion turn = EulerMath.FromEuler(0, 45, 0);

        GameObject a = GameObject.Instantiate(template, new Vector3(3, 4, 5), turn);
        GameObject b = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(new Vector3(3, 4, 5), a.Transform.Position);
        Assert.True(Quaternion.Dot(turn, a.Transform.Rotation) > 0.9999f, "the root was not turned to the given rotation");
        // The sparkle sits at (0, 0.5, 0) under the root. A turn about y leaves that offset alone,
        // so only the height changes, from 4 to 4.5.
        Assert.Equal(new Vector3(3, 4.5f, 5), a.Transform.Find("Sparkle")!.Position);
        Assert.Same(a.Transform.Find("Sparkle"), a.GetComponent<FileCoin>()!.Sparkle);
        Assert.Same(b.Transform.Find("Sparkle"), b.GetComponent<FileCoin>()!.Sparkle);
        Assert.Equal(9, b.GetComponent<FileCoin>()!.Index);
        // Two entries for two copies: loading the template woke nothing by itself.
        Assert.Equal(["Coin", "Coin"], FileCoin.Woken);
        Assert.True(a.GetComponent<FileCoin>()!.SparkleBoundAtAwake);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load_and_the_rest_is_destroyed()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Scenes/First", """
            { "objects": [
              { "name": "Music", "persistent": true, "components": [ { "type": "FileHolder", "Level": 4 } ] },
              { "name": "Other", "components": [ { "type": "FileHolder" } ] } ] }
            """);
        files.Write("Scenes/Second", """{ "objects": [ { "name": "Thing" } ] }""");

        SceneManager.LoadSceneNow("First");
        // Both objects are taken before the second load, since afterwards the destroyed one can no
        // longer be found by path.
        var music = SceneManager.Find("Music")!.GetComponent<FileHolder>()!;
        GameObject other = SceneManager.Find("Other")!;
        SceneManager.LoadSceneNow("Second");

        Assert.True(music.IsLive(), "the persistent object was destroyed by the load");
        // The flag moves the object to a separate scene, which is why replacing the active scene
        // does not take it along.
        Assert.Same(SceneManager.PersistentScene, music.GameObject.Scene);
        Assert.Equal(4, music.Level);
        Assert.False(other.IsLive(), "a scene object outlived its scene");
        Assert.NotNull(SceneManager.Find("Thing"));
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_only_when_it_is_activated()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Scenes/Hidden", """
            { "objects": [
              { "name": "Panel", "active": false, "components": [ { "type": "FileCoin" } ],
                "children": [ { "name": "Inner", "components": [ { "type": "FileCoin" } ] } ] },
              { "name": "Shown", "components": [ { "type": "FileCoin" } ] } ] }
            """);

        SceneManager.LoadSceneNow("Hidden");
        engine.Host.Run(2);
        // Inner is active by its own flag but has an inactive parent, so it must stay asleep too,
        // even after the host has run.
        Assert.Equal(["Shown"], FileCoin.Woken);

        GameObject panel = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Panel");
        Assert.False(panel.ActiveSelf);
        Assert.True(panel.Transform.Find("Inner")!.GameObject.ActiveSelf, "the child's own flag should stay on");
        panel.SetActive(true);
        // Waking goes from parent to child, and the objects keep their place in the journal behind
        // the one that woke at load.
        Assert.Equal(["Shown", "Panel", "Panel/Inner"], FileCoin.Woken);
    }

    [Fact]
    public void Private_and_protected_scene_fields_bind_on_the_type_and_its_bases()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        // The keys cover a private field of the base, a protected one, a private one of the type
        // itself and the inherited Enabled. Private base fields are not returned by reflection on
        // the derived type, so the loader has to visit the base as well.
        files.Write("Things/Secret", """
            { "objects": [ { "name": "Secret", "components": [ { "type": "FileDerived", "_baseSecret": 42, "_shared": "ours", "_own": "mine", "Enabled": false } ] } ] }
            """);

        var derived = Resources.Load("Things/Secret").Instantiate().GetComponent<FileDerived>()!;

        Assert.Equal(42, derived.BaseSecret);
        Assert.Equal("mine", derived.Own);
        Assert.Equal("ours", derived.Shared);
        // This private field has no mark and keeps its initial 7. Naming it in a file would be an
        // error.
        Assert.Equal(7, derived.Unmarked);
        Assert.False(derived.Enabled);
    }

    /// <summary>
    /// Adding FileNeedsHolder brings a FileHolder with it. In the first order the listed holder
    /// must configure that one instead of adding a second, and in the second order the requirement
    /// is already met. Both must end with a single holder at level 3.
    /// </summary>
    [Theory]
    [InlineData("""[ { "type": "FileNeedsHolder" }, { "type": "FileHolder", "Level": 3 } ]""")]
    [InlineData("""[ { "type": "FileHolder", "Level": 3 }, { "type": "FileNeedsHolder" } ]""")]
    public void A_listed_component_configures_the_one_a_requirement_added(string components)
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // stay literal.
        files.Write("Things/Needs", $$"""{ "objects": [ { "name": "Needs", "components": {{components}} } ] }""");

        GameObject obj = Resources.Load("Things/Needs").Instantiate();

        var holders = new List<FileHolder>();
        obj.GetComponents(holders);
        Assert.Equal(3, Assert.Single(holders).Level);
        Assert.NotNull(obj.GetComponent<FileNeedsHolder>());
    }

    /// <summary>
    /// "@" and "@." both mean the object holding the binding. OnPlay exists on two components:
    /// without a component name the first listed is used, giving "play", and ":FileSecondHandler"
    /// selects the other. OnlyHere is found on the second component because the first has no such
    /// method.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": "@.", "method": "SetCount", "arg": 3 }""", "count 3")]
    [InlineData("""{ "target": "@.", "method": "SetSpeed", "arg": 2.5 }""", "speed 2.5")]
    [InlineData("""{ "target": "@.", "method": "SetSound", "arg": true }""", "sound True")]
    [InlineData("""{ "target": "@.", "method": "OnPlay" }""", "play")]
    [InlineData("""{ "target": "@.:FileSecondHandler", "method": "OnPlay" }""", "second play")]
    [InlineData("""{ "target": "@", "method": "OnlyHere" }""", "only here")]
    [InlineData("""{ "target": "@/Button", "method": "OnButtonBuySelectRagdoll", "arg": "Ragdoll1" }""", "buy Ragdoll1")]
    public void A_binding_calls_the_method_it_names_with_its_argument(string binding, string expected)
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        // The same binding is placed in a SceneCall array and in a list of plain actions, so both
        // field types are bound from one JSON form.
        files.Write("UI/Button", $$"""
            { "objects": [ { "name": "Button", "components": [
                { "type": "FileController", "Extra": [ {{binding}} ], "Actions": [ {{binding}} ] },
                { "type": "FileSecondHandler" } ] } ] }
            """);

        var controller = Resources.Load("UI/Button").Instantiate().GetComponent<FileController>()!;
        Assert.Single(controller.Extra!).Invoke();
        Assert.Single(controller.Actions)();

        // One entry comes from each of the two calls above, so a field type that bound the wrong
        // method or lost the argument would show.
        Assert.Equal([expected, expected], FileController.Calls);
    }

    [Fact]
    public void A_toggle_binding_without_an_argument_passes_the_callers_value_or_calls_a_method_without_one()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("UI/Toggle", """
            { "objects": [ { "name": "Toggle", "components": [ { "type": "FileController", "OnToggle": [
                { "target": "@", "method": "SetSound" }, { "target": "@", "method": "OnPlay" }, { "target": "@", "method": "SetSound", "arg": false } ] } ] } ] }
            """);

        var controller = Resources.Load("UI/Toggle").Instantiate().GetComponent<FileController>()!;
        foreach (Action<bool> call in controller.OnToggle)
        {
            call(true);
        }

        // The caller passes true three times. The first binding forwards it, the second calls a
        // method that takes nothing, and the third keeps its fixed false, so an argument in the
        // file wins over the caller's.
        Assert.Equal(["sound True", "play", "sound False"], FileController.Calls);
    }

    [Fact]
    public void A_broken_scene_file_leaves_the_current_scene_in_place()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Scenes/Good", """{ "objects": [ { "name": "Keep", "components": [ { "type": "FileCoin" } ] } ] }""");
        files.Write("Scenes/Bad", """{ "objects": [ { "name": "A", "components": [ { "type": "FileController", "Target": "@/Nowhere" } ] } ] }""");
        SceneManager.LoadSceneNow("Good");
        GameObject keep = SceneManager.Find("Keep")!;

        // The direct load throws to its caller. The dangling target must be noticed before the old
        // scene is torn down, or the checks below would find it gone.
        var error = Assert.Throws<SceneLoadException>(() => SceneManager.LoadSceneNow("Bad"));
        Assert.Contains("dangling reference \"@/Nowhere\"", error.Message, StringComparison.Ordinal);
        Assert.Equal("Good", SceneManager.ActiveSceneName);
        Assert.True(keep.IsLive());

        // Requested from game code, the failure is logged at the end of the frame instead of escaping the loop, and
        // handed to the host as the reason the game stops (the host says it once).
        SceneManager.LoadScene("Bad");
        // LoadScene only records the request, so the failure appears during this step and not in
        // the call above.
        engine.Host.Step();
        Assert.Contains(engine.Lines, l => l.Text.Contains("Scenes/Bad.json", StringComparison.Ordinal));
        Assert.Contains("Scenes/Bad.json", Application.FatalError, StringComparison.Ordinal);
        Assert.True(keep.IsLive());
    }

    [Fact]
    public void A_copy_that_fails_to_bind_leaves_nothing_behind()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Things/Lost", """
            { "objects": [ { "name": "Lost", "components": [ { "type": "FileCoin" } ], "children": [
                { "name": "Child", "components": [ { "type": "FileController", "Target": "@/NotInTheScene" } ] } ] } ] }
            """);
        // This succeeds although the target does not exist: an absolute path is looked up in the
        // scene the copy is built into, so it can only be judged at Instantiate.
        Template template = Resources.Load("Things/Lost");

        var error = Assert.Throws<SceneLoadException>(() => template.Instantiate());

        Assert.Equal("Lost/Child", error.ObjectPath);
        Assert.Equal("Target", error.Field);
        // The root and its coin were sound and only the child failed, yet the whole copy is
        // removed.
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
        // Binding comes before waking for the copy as a whole, so the valid coin on the root must
        // not have run Awake.
        Assert.Empty(FileCoin.Woken);
    }

    [Fact]
    public void An_absolute_reference_in_a_template_finds_an_object_of_the_scene_it_is_built_into()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Things/Pointer", """{ "objects": [ { "name": "Pointer", "components": [ { "type": "FileController", "Spot": "@/Anchor/Tip" } ] } ] }""");
        // The anchor has to be in the scene before the template is instantiated, because that is
        // when the path is resolved.
        var anchor = new GameObject("Anchor");
        var tip = new GameObject("Tip");
        tip.Transform.SetParent(anchor.Transform);

        var controller = Resources.Load("Things/Pointer").Instantiate().GetComponent<FileController>()!;

        Assert.Same(tip.Transform, controller.Spot);
    }
}
