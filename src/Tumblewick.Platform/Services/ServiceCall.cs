using System.Globalization;

namespace Tumblewick.Platform.Services;

/// <summary>One call made to a desktop stand-in: which service, which operation, and its arguments in order.</summary>
public sealed record ServiceCall(string Service, string Call, IReadOnlyList<object?> Args)
{
    public override string ToString() =>
        $"{Service}.{Call}({string.Join(", ", Args.Select(static a => a switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => a.ToString(),
        }))})";
}
