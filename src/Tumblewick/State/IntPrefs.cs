namespace Tumblewick.State;

/// <summary>
/// A named stored integer, kept under "INT_PREFS" + <see cref="Name"/>. It holds no copy of the value: every read
/// and write goes to <see cref="GameStore"/>, so two instances with the same name are the same value.
/// </summary>
public sealed class IntPrefs
{
    public const string INT_PREFS = "INT_PREFS";

    public string Name = string.Empty;

    private readonly int DefaultValue;

    public IntPrefs(string name)
        : this(name, 0)
    {
    }

    public IntPrefs(string name, int defaultValue)
    {
        Name = name;
        DefaultValue = defaultValue;
    }

    /// <summary>The key the value is stored under, with no separator: "INT_PREFSCoins".</summary>
    public string Key => INT_PREFS + Name;

    /// <summary>The stored integer, or the default when the key is absent.</summary>
    public int GetInt() => GameStore.Current.GetInt(Key, DefaultValue);

    /// <summary>Stores <paramref name="number"/>; a store failure reaches the caller.</summary>
    public void SetInt(int number) => GameStore.Current.SetInt(Key, number);

    /// <summary>
    /// Adds <paramref name="amount"/> to the stored value. A sum beyond the 32-bit range stops at its end instead of
    /// wrapping round: a full coin purse must not turn into a debt.
    /// </summary>
    public void IncrementInt(int amount) => SetInt((int)Math.Clamp((long)GetInt() + amount, int.MinValue, int.MaxValue));

    public override string ToString() => Key;
}
