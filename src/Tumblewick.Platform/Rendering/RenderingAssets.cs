using System.Text.Json;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Makes the renderer's and the UI's assets usable from scene files: materials written inline
/// (<c>{ "color": "#c8a26b", "shader": "Diffuse", "pattern": "wood", "patternScale": 2 }</c>, or just <c>"#c8a26b"</c>) and the built-in sprites as
/// "sprite:Star", "sprite:StarOff", "sprite:Coin", "sprite:Lock", "sprite:Arrow", "sprite:Panel", "sprite:Button",
/// "sprite:Check", "sprite:Circle". Call once at start-up, before loading files; calling again does no harm.
/// </summary>
public static class RenderingAssets
{
    private static readonly string[] BuiltInSprites = ["Star", "StarOff", "Coin", "Lock", "Arrow", "Panel", "Button", "Check", "Circle"];

    public static void Register()
    {
        FieldConverters.Register(ReadMaterial);
        foreach (string name in BuiltInSprites)
        {
            AssetRegistry.Register("sprite:" + name, () => Sprites.Get(name));
        }
    }

    private static Material ReadMaterial(JsonElement value, LoadContext context)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return new Material(Shader.Find("Diffuse")!) { Color = context.Read<Color>(value) };
        }

        context.CheckKeys(value, "color", "shader", "texture", "pattern", "patternScale", "name");
        string shaderName = value.TryGetProperty("shader", out JsonElement s) ? context.Read<string>(s, "shader") : "Diffuse";
        Shader shader = Shader.Find(shaderName) ?? throw context.Error("shader", $"unknown shader \"{shaderName}\"; known: Diffuse, Unlit");
        var material = new Material(shader);
        if (value.TryGetProperty("color", out JsonElement c))
        {
            material.Color = context.Read<Color>(c, "color");
        }

        if (value.TryGetProperty("texture", out JsonElement t))
        {
            material.Texture = context.Read<Sprite>(t, "texture").Texture;
        }

        if (value.TryGetProperty("pattern", out JsonElement p))
        {
            string pattern = context.Read<string>(p, "pattern");
            material.Pattern = SurfacePatterns.Get(pattern)
                ?? throw context.Error("pattern", $"unknown pattern \"{pattern}\"; known: {string.Join(", ", SurfacePatterns.Names)}");
        }

        if (value.TryGetProperty("patternScale", out JsonElement ps))
        {
            float scale = context.Read<float>(ps, "patternScale");
            material.PatternScale = scale > 0f && float.IsFinite(scale)
                ? scale
                : throw context.Error("patternScale", $"needs a positive number of metres, got {scale}");
        }

        if (value.TryGetProperty("name", out JsonElement n))
        {
            material.Name = context.Read<string>(n, "name");
        }

        return material;
    }
}
