using Tumblewick.Platform.Data;

namespace Tumblewick.Levels;

/// <summary>
/// A level from outside that is refused: its message is one line naming the file or code, the object, the
/// component and the field at fault, then what is wrong. Nothing is saved or changed when one is thrown.
/// </summary>
public sealed class LevelRejectedException : Exception
{
    public LevelRejectedException()
        : this("the level was refused")
    {
    }

    public LevelRejectedException(string message)
        : base(message)
    {
    }

    public LevelRejectedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>A refusal at one place: <c>castle.json: object "Castle/Ramp", component CubePrimitive, field "Width": ...</c>.</summary>
    public static LevelRejectedException At(string source, string? objectPath, string? component, string? field, string reason)
    {
        return new LevelRejectedException(SceneLoadException.Compose(source, objectPath, component, field, reason));
    }
}
