namespace Tumblewick.Platform.Rendering;

/// <summary>
/// What the renderer draws over the 3D pass, in window pixels, in every frame and capture that shows the UI.
/// The renderer frees it with its own resources.
/// </summary>
internal interface IRenderOverlay : IDisposable
{
    void Draw(long frame);
}
