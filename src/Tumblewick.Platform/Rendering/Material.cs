using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>How a mesh is shaded: a shader, a colour and an optional texture.</summary>
public sealed class Material
{
    public Material(Shader shader) => Shader = shader;

    public Shader Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public string Name { get; set; } = "Material";
}
