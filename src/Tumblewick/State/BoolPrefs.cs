namespace Tumblewick.State;

/// <summary>
/// A named stored flag, kept under "BOOL_PREFS" + <see cref="Name"/> in the flag form of <see cref="FlagPrefs"/>.
/// It holds no copy of the value: every read and write goes to <see cref="GameStore"/>.
/// </summary>
public sealed class BoolPrefs
{
    public const string BOOL_PREFS = "BOOL_PREFS";

    public string Name = string.Empty;

    private readonly bool DefaultValue;

    public BoolPrefs(string name)
        : this(name, false)
    {
    }

    public BoolPrefs(string name, bool defaultValue)
    {
        Name = name;
        DefaultValue = defaultValue;
    }

    /// <summary>The key the flag is stored under, with no separator: "BOOL_PREFSShowNewLevels".</summary>
    public string Key => BOOL_PREFS + Name;

    /// <summary>Stores the flag as 1 or 0. A store failure is logged and swallowed, like every flag write.</summary>
    public void SetBool(bool number) => FlagPrefs.SetBool(Key, number);

    /// <summary>True exactly when the stored integer is 1; the default when the key is absent.</summary>
    public bool GetBool() => FlagPrefs.GetBool(Key, DefaultValue);

    public override string ToString() => Key;
}
