using Tumblewick.Platform.Data;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;

namespace Tumblewick;

/// <summary>
/// What the game installs into the engine before its first scene: its component types for the scene files,
/// the scene-file resolver, and its synthesised sounds. Safe to call again after an engine reset.
/// </summary>
public static class GameBoot
{
    public const string FirstScene = "Privacy";

    public static void Install()
    {
        Resources.Root = Resources.DefaultRoot;
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        SceneFiles.Install();
        RenderingAssets.Register();
        UiAssets.Register();
        GameSounds.Register();
    }
}
