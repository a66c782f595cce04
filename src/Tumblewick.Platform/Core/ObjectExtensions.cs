namespace Tumblewick.Platform.Core;

/// <summary>The one liveness test: not null and not destroyed.</summary>
public static class ObjectExtensions
{
    public static bool IsLive(this GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsLive(this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>Shows or hides the object when it is live; scene data may leave such references empty.</summary>
    public static void SetActiveIfLive(this GameObject? obj, bool value)
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            obj.SetActive(value);
        }
    }
}
