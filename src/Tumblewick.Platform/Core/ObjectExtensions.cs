namespace Tumblewick.Platform.Core;

/// <summary>The one liveness test: not null and not destroyed.</summary>
public static class ObjectExtensions
{
    public static bool IsLive(this GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsLive(this Component? component) => component is not null && !component.IsDestroyed;
}
