namespace Tumblewick.Platform.Core;

/// <summary>Lets a scene or template file set this non-public field by its name.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute
{
}
