using Tumblewick.Platform.Data;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;

namespace Tumblewick;

/// <summary>
/// What the game installs into the engine before its first scene: its component types for the scene files,
/// the scene-file resolver, its synthesised sounds and its gamepad buttons. Once per context.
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
        BindPad();

        // The ghost's track is a fall simulated again, which needs the whole game.
        Falls.GhostTrack.Simulate ??= static (fall, hook) => FallVerify.Check(fall, afterFirstFrame: hook);
    }

    /// <summary>
    /// The pad presses the game's keys: A the step's main button (Space), B and Start the back key, Y restart,
    /// X the replay. With the focus ring showing, A presses the focused control instead.
    /// </summary>
    private static void BindPad()
    {
        PadBindings.Bind(PadButton.A, Key.Space);
        PadBindings.Bind(PadButton.B, Key.Escape);
        PadBindings.Bind(PadButton.Start, Key.Escape);
        PadBindings.Bind(PadButton.Y, Key.R);
        PadBindings.Bind(PadButton.X, Key.P);
    }
}
