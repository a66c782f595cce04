using System.Text.Json;

namespace Tumblewick.Platform.Data;

/// <summary>JSON helpers shared by the loader.</summary>
internal static class JsonText
{
    public static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <summary>The value as written, shortened for a message: <c>"abc"</c>, <c>3.5</c>, <c>[1, 2]</c>.</summary>
    public static string Describe(JsonElement value)
    {
        string text = value.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => value.GetArrayLength() <= 4 ? value.GetRawText() : $"an array of {value.GetArrayLength()}",
            _ => value.GetRawText(),
        };
        text = text.ReplaceLineEndings(" ");
        return text.Length <= 60 ? text : string.Concat(text.AsSpan(0, 57), "...");
    }
}
