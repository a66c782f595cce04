namespace Tumblewick.Platform.Core;

/// <summary>
/// Per-scene machinery that is not a component (the physics world). Created on first use through
/// <see cref="Scene.GetModule{T}"/>, stepped by the frame loop, disposed when its scene unloads.
/// </summary>
public abstract class SceneModule : IDisposable
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>One fixed step of <paramref name="dt"/> seconds, after every FixedUpdate of the step.</summary>
    protected internal virtual void FixedStep(float dt)
    {
    }

    /// <summary>After the end-of-frame destruction pass.</summary>
    protected internal virtual void EndOfFrame()
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the module owns; safe to call twice.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
