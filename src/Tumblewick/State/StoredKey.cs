using System.Globalization;

namespace Tumblewick.State;

/// <summary>
/// One entry of the table of everything the game stores: the exact key (or, for a family of keys, its pattern with
/// &lt;level&gt; and &lt;index&gt; in place of the numbers), the value's form, and what the key reads as while absent.
/// </summary>
public sealed record StoredKey
{
    private StoredKey(string key, StoredForm form, int absentNumber, string meaning)
    {
        Key = key;
        Form = form;
        AbsentNumber = absentNumber;
        Meaning = meaning;
    }

    /// <summary>The key exactly as stored (case matters), or a pattern when <see cref="IsPattern"/>.</summary>
    public string Key { get; }

    public StoredForm Form { get; }

    /// <summary>What an absent key reads as: the integer for <see cref="StoredForm.Integer"/>, 1 or 0 for a flag, 0 for text.</summary>
    public int AbsentNumber { get; }

    /// <summary>What the absent reading means for a flag.</summary>
    public bool AbsentFlag => AbsentNumber == 1;

    /// <summary>The absent reading as text: "0", "false", "true", or "" for text keys.</summary>
    public string Absent => Form switch
    {
        StoredForm.Integer => AbsentNumber.ToString(CultureInfo.InvariantCulture),
        StoredForm.Flag => AbsentFlag ? "true" : "false",
        _ => string.Empty,
    };

    /// <summary>What the value holds, for people reading the table.</summary>
    public string Meaning { get; }

    /// <summary>A family of keys, one per level and index, such as GAME_COIN3_0.</summary>
    public bool IsPattern => Key.Contains('<', StringComparison.Ordinal);

    internal static StoredKey Integer(string key, int absent, string meaning) => new(key, StoredForm.Integer, absent, meaning);

    internal static StoredKey Flag(string key, bool absent, string meaning) => new(key, StoredForm.Flag, absent ? 1 : 0, meaning);

    internal static StoredKey Text(string key, string meaning) => new(key, StoredForm.Text, 0, meaning);

    /// <summary>The key of one member of a pattern family: GAME_COIN&lt;level&gt;_&lt;index&gt; with 3 and 0 is GAME_COIN3_0.</summary>
    /// <exception cref="InvalidOperationException">This entry is a single key, not a pattern.</exception>
    public string For(int level, int index)
    {
        if (!IsPattern)
        {
            throw new InvalidOperationException($"the stored key \"{Key}\" is a single key, not a pattern");
        }

        return Key.Replace(StoredKeys.LevelPlaceholder, level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace(StoredKeys.IndexPlaceholder, index.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public override string ToString() => $"{Key} ({Form}, absent {(Form == StoredForm.Text ? "\"\"" : Absent)})";
}
