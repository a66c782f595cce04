using Tumblewick.Platform.Data;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Makes the built-in sprites usable from scene files as "sprite:Star", "sprite:StarOff", "sprite:Coin",
/// "sprite:Lock", "sprite:Arrow", "sprite:Panel", "sprite:Button", "sprite:Check", "sprite:Circle", and their
/// pictures as material textures under the same names ("texture:Coin"). Call once at start-up, before loading
/// files; calling again does no harm.
/// </summary>
public static class UiAssets
{
    private static readonly string[] BuiltInSprites = ["Star", "StarOff", "Coin", "Lock", "Arrow", "Panel", "Button", "Check", "Circle"];

    public static void Register()
    {
        foreach (string name in BuiltInSprites)
        {
            AssetRegistry.Register("sprite:" + name, () => Sprites.Get(name));
            AssetRegistry.Register("texture:" + name, () => Sprites.Get(name).Texture);
        }
    }
}
