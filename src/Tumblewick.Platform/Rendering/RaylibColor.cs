using Tumblewick.Platform.Content;
using RlColor = Raylib_cs.Color;

namespace Tumblewick.Platform.Rendering;

/// <summary>The one conversion of the engine's colours to raylib's, for the 3D pass and the UI alike.</summary>
internal static class RaylibColor
{
    public static RlColor From(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
