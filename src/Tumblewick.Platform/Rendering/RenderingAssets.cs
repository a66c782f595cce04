/*
 * Builds a new Material from one JSON value of a scene file, reading it key by key and throwing
 * the context's error at the first unknown shader, unknown pattern or unusable scale.
 */
using System.Text.Json;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Data;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Makes the renderer's assets usable from scene files: materials written inline
/// (<c>{ "color": "#c8a26b", "shader": "Diffuse", "pattern": "wood", "patternScale": 2 }</c>, or just <c>"#c8a26b"</c>),
/// whose "texture" names a registered texture ("texture:Coin"). Call once at start-up, before loading files; calling
/// again does no harm.
/// </summary>
public static class RenderingAssets
{
    public static void Register() => FieldConverters.Register(ReadMaterial);

    private static Material ReadMaterial(JsonElement value, LoadContext context)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // The string is the colour itself, so the whole value goes to the Color reader.
            return new Material(Shader.Find("Diffuse")!) { Color = context.Read<Color>(value) };
        }

        // A key read below must be listed here too.
        context.CheckKeys(value, "color", "shader", "texture", "pattern", "patternScale", "name");
        string shaderName = value.TryGetProperty("shader", out JsonElement s) ? context.Read<string>(s, "shader") : "Diffuse";
        // The known names are typed out by hand, so a new shader needs adding to this message.
        Shader shader = Shader.Find(shaderName) ?? throw context.Error("shader", $"unknown shader \"{shaderName}\"; known: Diffuse, Unlit");
        var material = new Material(shader);
        // An absent key leaves what the Material constructor set; the same holds for each optional
        // key below.
        if (value.TryGetProperty("color", out JsonElement c))
        {
            material.Color = context.Read<Color>(c, "color");
        }

        if (value.TryGetProperty("texture", out JsonElement t))
        {
            material.Texture = context.Read<Texture>(t, "texture");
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
            // Zero, negatives and NaN fail the first test, and positive infinity passes it but
            // fails the second: 0.5 is kept, 0 is an error.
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
