using System.Collections.Concurrent;
using System.Text.Json;

namespace Tumblewick.Platform.Data;

/// <summary>
/// Readers for field types that need more than member-by-member binding (a material with its shader, UI
/// types). A converter runs once when the file loads; the value it returns is shared by every copy built
/// from that file, like an asset. Registering a type again replaces its converter. How a type is read is the same
/// for every context, so the table is the process's.
/// </summary>
public static class FieldConverters
{
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, LoadContext, object?>> Converters = new();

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

    public static bool Remove(Type type) => Converters.TryRemove(type, out _);

    internal static Func<JsonElement, LoadContext, object?>? Find(Type type) => Converters.GetValueOrDefault(type);
}
