namespace Tumblewick.Platform.Data;

/// <summary>Where in a file a value sits, for error messages: file, object path, component, field.</summary>
internal sealed record ErrorSite(string File, string? ObjectPath, string? Component = null, string? Field = null)
{
    public SceneLoadException Error(string reason, Exception? inner = null) =>
        new(File, ObjectPath, Component, Field, reason, inner);

    public ErrorSite AtField(string field) => this with { Field = field };

    public ErrorSite AtComponent(string component, string? field) => this with { Component = component, Field = field };

    /// <summary>The site of element <paramref name="index"/> of this field's array: "_coins[2]".</summary>
    public ErrorSite Element(int index) => this with { Field = $"{Field}[{index}]" };

    /// <summary>The site of a member of an inline object in this field: "material.color".</summary>
    public ErrorSite Member(string name) => this with { Field = Field is null ? name : $"{Field}.{name}" };
}
