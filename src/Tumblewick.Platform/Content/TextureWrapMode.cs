namespace Tumblewick.Platform.Content;

/// <summary>What a texture shows outside 0..1: the picture again (mesh UVs rely on it) or its edge texels.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
