namespace Tumblewick.State;

/// <summary>How a stored key's value is kept in the key-value store.</summary>
public enum StoredForm
{
    /// <summary>A 32-bit integer.</summary>
    Integer,

    /// <summary>A flag in the flag form of <see cref="FlagPrefs"/>: the integer 1 is true, anything else false.</summary>
    Flag,

    /// <summary>A string; absent reads as the empty string.</summary>
    Text,
}
