using System.Text.Json;

namespace Tumblewick.Platform.Data;

/// <summary>
/// Readers for field types that need more than member-by-member binding (a material with its shader, UI
/// types). A converter runs once when the file loads; the value it returns is shared by every copy built
/// from that file, like an asset. Registering a type again replaces its converter. Main thread only.
/// </summary>
public static class FieldConverters
{
    private static readonly Dictionary<Type, Func<JsonElement, LoadContext, object?>> Converters = [];

    /// <summary>
    /// Reads fields of type <typeparamref name="T"/> with <paramref name="convert"/>. The element is valid only during
    /// the call; report bad input with <see cref="LoadContext.Error(string)"/>.
    /// </summary>
    public static void Register<T>(Func<JsonElement, LoadContext, T> convert)
    {
        ArgumentNullException.ThrowIfNull(convert);
        Converters[typeof(T)] = (element, context) => convert(element, context);
    }

    public static bool IsRegistered(Type type) => Converters.ContainsKey(type);

    public static bool Remove(Type type) => Converters.Remove(type);

    internal static Func<JsonElement, LoadContext, object?>? Find(Type type) => Converters.GetValueOrDefault(type);
}
