using System.Numerics;
using Tumblewick.Platform.Content;

namespace Tumblewick.Platform.UI;

/// <summary>A picture for the UI: a region of a texture, with borders for nine-slicing. Shared by reference.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect? region = null, Vector4 border = default)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The texels used, from the texture's top-left corner.</summary>
    public Rect Region { get; }

    /// <summary>Border widths in texels for nine-slicing: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float Aspect => Region.Width / Region.Height;

    public override string ToString() => Name;
}
