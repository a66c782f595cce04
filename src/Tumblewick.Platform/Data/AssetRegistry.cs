using System.Diagnostics.CodeAnalysis;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// Named assets that scene files refer to by "kind:name" ("sprite:Star", "audio:Music"): the platform's
/// helpers register what they make at start-up, the loader looks them up by name and field type. A key
/// registered again replaces the earlier asset. Main thread only.
/// </summary>
public static class AssetRegistry
{
    /// <summary>Registers <paramref name="asset"/> under <paramref name="key"/> ("sprite:Star").</summary>
    public static void Register<T>(string key, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        CheckKey(key);
        S.Entries[key] = new Entry(typeof(T), asset, null);
    }

    /// <summary>Registers an asset made by <paramref name="create"/> on its first lookup (a synthesised sound), then kept.</summary>
    public static void Register<T>(string key, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        CheckKey(key);
        S.Entries[key] = new Entry(typeof(T), null, create);
    }

    public static bool Contains(string key) => S.Entries.ContainsKey(key);

    /// <summary>The asset under <paramref name="key"/> when there is one of type <typeparamref name="T"/>.</summary>
    public static bool TryGet<T>(string key, [NotNullWhen(true)] out T? asset) where T : class
    {
        asset = Find(key) as T;
        return asset is not null;
    }

    /// <summary>The asset under <paramref name="key"/>; throws <see cref="KeyNotFoundException"/> when there is none of that type.</summary>
    public static T Get<T>(string key) where T : class =>
        TryGet(key, out T? asset) ? asset : throw new KeyNotFoundException($"no {typeof(T).Name} asset \"{key}\" is registered");

    /// <summary>The keys registered under <paramref name="kind"/> ("sprite"), sorted.</summary>
    public static IReadOnlyList<string> Keys(string kind)
    {
        string prefix = kind + ":";
        var keys = S.Entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    public static bool Remove(string key) => S.Entries.Remove(key);

    public static void Clear() => S.Entries.Clear();

    /// <summary>The registered type of the asset under <paramref name="key"/>, without creating it.</summary>
    internal static Type? TypeOf(string key) => S.Entries.TryGetValue(key, out Entry? e) ? e.Type : null;

    internal static object? Find(string key)
    {
        if (!S.Entries.TryGetValue(key, out Entry? entry))
        {
            return null;
        }

        if (entry.Asset is null && entry.Create is not null)
        {
            entry.Asset = entry.Create() ?? throw new InvalidOperationException($"the factory of asset \"{key}\" returned null");
        }

        return entry.Asset;
    }

    /// <summary>True for the "kind:name" form: a lower-case kind, a colon, a non-empty name.</summary>
    internal static bool LooksLikeKey(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == text.Length - 1)
        {
            return false;
        }

        for (int i = 0; i < colon; i++)
        {
            if (text[i] is < 'a' or > 'z')
            {
                return false;
            }
        }

        return true;
    }

    private static void CheckKey(string key)
    {
        if (key is null || !LooksLikeKey(key))
        {
            throw new ArgumentException($"asset key \"{key}\" is not of the form \"kind:name\"", nameof(key));
        }
    }

    private sealed class Entry(Type type, object? asset, Func<object>? create)
    {
        public Type Type { get; } = type;

        public object? Asset { get; set; } = asset;

        public Func<object>? Create { get; } = create;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    }
}
