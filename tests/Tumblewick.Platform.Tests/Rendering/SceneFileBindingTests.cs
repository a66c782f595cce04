/*
 * Loads scenes written as JSON and checks that the components, materials, sprites and event
 * bindings named in them become live objects. Each test starts an engine fixture, makes a resource
 * folder, registers the asset kinds it relies on, writes a file under Scenes/ and then loads it by
 * name; the registration and the write both come before the load. One test clicks through a whole
 * menu and reads the result from FileCounter, one feeds in malformed materials and checks the
 * error text, and one follows a texture name to a built-in picture.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Tests.Data;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>Renderer and UI components written in scene files.</summary>
public sealed class SceneFileBindingTests
{
    /// <summary>
    /// Counter comes last, so the bindings in Play and Sound name an object that stands later in
    /// the file than they do. Play passes a fixed arg of 2, while Sound gives no arg, so Set
    /// receives the toggle's own value. Object paths, component types and method names are plain
    /// strings here: renaming FileCounter, Add or Set means changing this text too.
    /// </summary>
    private const string Menu = """
        { "objects": [
          { "name": "Box", "components": [
              { "type": "MeshFilter" },
              { "type": "MeshRenderer", "SharedMaterial": { "color": "#c8a26b", "shader": "Unlit", "name": "Sand" } } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas", "ReferenceResolution": [1080, 1920] } ],
            "children": [
              { "name": "Play", "components": [
                  { "type": "RectTransform", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "SizeDelta": [300, 120], "AnchoredPosition": [0, 200] },
                  { "type": "Image", "Sprite": "sprite:Button", "Type": "Sliced", "Color": "#2e86de" },
                  { "type": "Button", "OnClick": [ { "target": "@/Counter", "method": "Add", "arg": 2 } ] } ],
                "children": [
                  { "name": "Label", "components": [ { "type": "Text", "Value": "Play ★", "FontSize": 48, "Alignment": "MiddleCenter" } ] } ] },
              { "name": "Sound", "components": [
                  { "type": "Image", "Sprite": "sprite:Circle" },
                  { "type": "Toggle", "Graphic": "@/Canvas/Sound/Check", "OnValueChanged": [ { "target": "@/Counter", "method": "Set" } ] } ],
                "children": [ { "name": "Check", "components": [ { "type": "Image", "Sprite": "sprite:Check" } ] } ] },
              { "name": "Fade", "components": [ { "type": "CanvasGroup", "Alpha": 0.5, "Interactable": false } ] } ] },
          { "name": "Counter", "components": [ { "type": "FileCounter" } ] } ] }
        """;

    [Fact]
    public void Materials_sprites_and_ui_bindings_load_from_a_scene_file()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        RenderingAssets.Register();
        UiAssets.Register();
        files.Write("Scenes/Menu", Menu);

        SceneManager.LoadSceneNow("Menu");
        engine.Host.Step();

        Material sand = SceneManager.Find("Box")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(("Sand", "Unlit"), (sand.Name, sand.Shader.Name));
        // Parsing the same hex text gives the expected colour, so the floats can be compared
        // exactly, with no rounding of hand-written fractions.
        Assert.True(Color.TryParseHex("#c8a26b", out Color expected) && sand.Color == expected);
        Image play = SceneManager.Find("Canvas/Play")!.GetComponent<Image>()!;
        // Compares identity, not content: the name in the file has to lead to the shared built-in
        // sprite.
        Assert.Same(Sprites.Button, play.Sprite);
        Assert.Equal(ImageType.Sliced, play.Type);
        Assert.Equal("Play ★", SceneManager.Find("Canvas/Play/Label")!.GetComponent<Text>()!.Value);
        Assert.Equal(new Vector2(1080, 1920), SceneManager.Find("Canvas")!.GetComponent<Canvas>()!.ReferenceResolution);
        Assert.False(SceneManager.Find("Canvas/Fade")!.GetComponent<CanvasGroup>()!.Interactable);

        // Both clicks are made before the single step, and their effects are read after it. Total
        // starts at 0 and Add accumulates, so 2 means the handler ran once; a second call would
        // give 4.
        HeadlessHost.Click("Canvas/Play");
        HeadlessHost.Click("Canvas/Sound");
        engine.Host.Step();
        FileCounter counter = SceneManager.Find("Counter")!.GetComponent<FileCounter>()!;
        Assert.Equal(2, counter.Total);
        // LastSet starts false, so true shows that Set was called and was handed the toggle's new
        // state.
        Assert.True(counter.LastSet);
        Assert.True(SceneManager.Find("Canvas/Sound/Check")!.GetComponent<Image>()!.Enabled);
    }

    /// <summary>
    /// Every row pairs the JSON of a material with a piece of text its error must contain. The
    /// fourth names a pattern and spoils just the scale, the fifth gives a string where an object
    /// belongs, and the last puts a sprite name in a texture field.
    /// </summary>
    [Theory]
    [InlineData("""{ "color": "#ffffff", "shader": "Shiny" }""", "unknown shader \"Shiny\"")]
    [InlineData("""{ "colour": "#ffffff" }""", "unknown key")]
    [InlineData("""{ "color": "#ffffff", "pattern": "granite" }""", "unknown pattern \"granite\"; known: stone")]
    [InlineData("""{ "pattern": "wood", "patternScale": 0 }""", "patternScale")]
    [InlineData("\"blue\"", "SharedMaterial")]
    [InlineData("""{ "texture": "sprite:Coin" }""", "sprite:Coin")]
    public void A_bad_material_is_a_load_error_naming_the_file_object_and_field(string material, string expected)
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        RenderingAssets.Register();
        // With two dollar signs, single braces stay JSON and {{material}} is filled in. The value
        // goes in unquoted, so a row can supply an object or a bare string.
        files.Write("Scenes/Bad", $$"""{ "objects": [ { "name": "Box", "components": [ { "type": "MeshRenderer", "SharedMaterial": {{material}} } ] } ] }""");

        SceneLoadException e = Assert.Throws<SceneLoadException>(() => SceneManager.LoadSceneNow("Bad"));

        Assert.Contains("Bad.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("Box", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_material_texture_names_a_built_in_picture()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        RenderingAssets.Register();
        UiAssets.Register();
        files.Write("Scenes/Coin", """{ "objects": [ { "name": "Box", "components": [ { "type": "MeshRenderer", "SharedMaterial": { "texture": "texture:Coin" } } ] } ] }""");

        SceneManager.LoadSceneNow("Coin");

        // The texture name must lead to the very object behind the built-in coin sprite, not to an
        // equal copy.
        Assert.Same(Sprites.Coin.Texture, SceneManager.Find("Box")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Texture);
    }
}

/// <summary>A target for the bindings in <see cref="SceneFileBindingTests"/>.</summary>
public sealed class FileCounter : Behaviour
{
    public int Total { get; private set; }

    public bool LastSet { get; private set; }

    /// <summary>
    /// Adds rather than overwrites, so a binding that fires twice shows up in Total.
    /// </summary>
    public void Add(int amount) => Total += amount;

    public void Set(bool value) => LastSet = value;
}
