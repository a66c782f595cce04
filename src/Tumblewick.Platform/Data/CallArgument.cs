namespace Tumblewick.Platform.Data;

/// <summary>The "arg" of a binding as written: nothing, a string, a bool, or a number (int or float by the method).</summary>
internal readonly record struct CallArgument(CallArgumentKind Kind, object? Value)
{
    public static readonly CallArgument None = new(CallArgumentKind.None, null);

    /// <summary>The parameter list a matching method has, for messages: "()", "(string)", "(int or float)".</summary>
    public string Signature => Kind switch
    {
        CallArgumentKind.String => "(string)",
        CallArgumentKind.Bool => "(bool)",
        CallArgumentKind.Number => "(int or float)",
        _ => "()",
    };
}

internal enum CallArgumentKind
{
    None,
    String,
    Bool,
    Number,
}
