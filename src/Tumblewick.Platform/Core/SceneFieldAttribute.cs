namespace Tumblewick.Platform.Core;

/// <summary>
/// Lets a scene file set a private or protected field (or property) by its own name, as it sets public ones.
/// Public members need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute
{
}
