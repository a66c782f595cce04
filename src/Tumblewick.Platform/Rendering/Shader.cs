namespace Tumblewick.Platform.Rendering;

/// <summary>A named shading model: "Diffuse" (lit, shadowed) or "Unlit".</summary>
public sealed class Shader
{
    private static readonly Shader DiffuseShader = new("Diffuse");
    private static readonly Shader UnlitShader = new("Unlit");

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>The shader with this name, or null when there is none.</summary>
    public static Shader? Find(string name) => name switch
    {
        "Diffuse" => DiffuseShader,
        "Unlit" => UnlitShader,
        _ => null,
    };
}
