using System.Text;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// A scene or template file that cannot be loaded or built: broken JSON, an unknown type or field, a value
/// of the wrong kind, a dangling reference or binding, a missing or cyclic template. The message names the
/// file, the object path and the field, e.g.
/// <c>Levels/Level3.json: object "Level/Coins/Coin2", component GameCoin, field "_index": expected an integer, got "abc"</c>.
/// One that reaches the frame loop (a scene load, or a component that loads a template and has no fallback) is
/// logged and ends the game with its message through <see cref="Core.Application.Fail"/>, never a crash.
/// </summary>
public sealed class SceneLoadException : FormatException, IEndsTheGame
{
    public SceneLoadException()
        : this("scene file could not be loaded")
    {
    }

    public SceneLoadException(string message)
        : base(message)
    {
        Reason = message;
    }

    public SceneLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
        Reason = message;
    }

    public SceneLoadException(string file, string? objectPath, string? component, string? field, string reason, Exception? innerException = null)
        : base(Compose(file, objectPath, component, field, reason), innerException)
    {
        File = file;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Reason = reason;
    }

    /// <summary>The resource file at fault, "Levels/Level3.json"; null when the error has no file.</summary>
    public string? File { get; }

    /// <summary>The object's path inside that file, "Level/Coins/Coin2".</summary>
    public string? ObjectPath { get; }

    /// <summary>The component type's name, when the error is in one of its fields.</summary>
    public string? Component { get; }

    /// <summary>The field or key, "_index", "_coins[2]", "template".</summary>
    public string? Field { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Reason { get; }

    /// <summary>The one-line form every load error takes: <c>file: object "A/B", component C, field "F": reason</c>.</summary>
    public static string Compose(string file, string? objectPath, string? component, string? field, string reason)
    {
        var text = new StringBuilder(file);
        char separator = ':';
        if (objectPath is not null)
        {
            text.Append(separator).Append(" object \"").Append(objectPath).Append('"');
            separator = ',';
        }

        if (component is not null)
        {
            text.Append(separator).Append(" component ").Append(component);
            separator = ',';
        }

        if (field is not null)
        {
            text.Append(separator).Append(" field \"").Append(field).Append('"');
        }

        return text.Append(": ").Append(reason).ToString();
    }
}
