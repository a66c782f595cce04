using System.Text.Json;

namespace Tumblewick.Platform.Data;

/// <summary>
/// What a <see cref="FieldConverters"/> reader gets besides the value: where the value sits, for its errors,
/// and the loader's own readers for the value kinds it knows (numbers, colours, vectors, enums, assets...).
/// Valid only during the converter call.
/// </summary>
public sealed class LoadContext
{
    private readonly ValueCompiler _compiler;
    private readonly ErrorSite _site;

    internal LoadContext(ValueCompiler compiler, ErrorSite site)
    {
        _compiler = compiler;
        _site = site;
    }

    /// <summary>The file being loaded, "Levels/Level0.json".</summary>
    public string File => _site.File;

    public string? ObjectPath => _site.ObjectPath;

    public string? Component => _site.Component;

    public string? Field => _site.Field;

    /// <summary>A load error at this value, to throw: <c>throw context.Error("unknown shader \"X\"")</c>.</summary>
    public SceneLoadException Error(string reason) => _site.Error(reason);

    /// <summary>A load error at member <paramref name="member"/> of this value ("material.color").</summary>
    public SceneLoadException Error(string member, string reason) => _site.Member(member).Error(reason);

    /// <summary>Reads <paramref name="value"/> as a <typeparamref name="T"/> the way a field of that type is read; <paramref name="member"/> names it in errors.</summary>
    public T Read<T>(JsonElement value, string? member = null) => (T)Read(value, typeof(T), member)!;

    public object? Read(JsonElement value, Type type, string? member = null)
    {
        ErrorSite site = member is null ? _site : _site.Member(member);
        ValuePlan plan = _compiler.Compile(value, type, site);
        return plan.Produce(null, default);
    }

    /// <summary>Fails unless <paramref name="value"/> is an object whose keys are all in <paramref name="allowed"/>, each once.</summary>
    public void CheckKeys(JsonElement value, params string[] allowed)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw _site.Error($"expected an object, got {JsonText.Describe(value)}");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in value.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                throw _site.Member(p.Name).Error("given twice");
            }

            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw _site.Member(p.Name).Error($"unknown key; expected one of {string.Join(", ", allowed)}");
            }
        }
    }
}
