using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// How a mesh is shaded: a shader, a colour and an optional texture (multiplied together). A colour with alpha
/// below 1 is drawn after the opaque objects, blended, farthest first. Materials are shared by reference.
/// </summary>
public sealed class Material
{
    public Material(Shader shader) => Shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>A copy with the same shader, colour, texture and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Color = source.Color;
        Texture = source.Texture;
        Pattern = source.Pattern;
        PatternScale = source.PatternScale;
        Name = source.Name;
    }

    public Shader Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied with <see cref="Color"/>; none means plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>
    /// A tiling detail picture laid over the surface in world space, one tile every <see cref="PatternScale"/>
    /// metres, so it keeps its size whatever the object's scale or shape.
    /// </summary>
    public Texture? Pattern { get; set; }

    /// <summary>Metres a tile of <see cref="Pattern"/> covers.</summary>
    public float PatternScale { get; set; } = 2f;

    public string Name { get; set; } = "Material";

    public HideFlags HideFlags { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    public override string ToString() => $"{Name} ({Shader.Name})";
}
