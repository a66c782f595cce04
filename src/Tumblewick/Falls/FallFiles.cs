namespace Tumblewick.Falls;

/// <summary>Where falls are kept and what they are called.</summary>
public static class FallFiles
{
    public const string Extension = ".twfall";

    /// <summary>The folder of saved falls inside the data folder.</summary>
    public const string FolderName = "falls";

    public const string MimeType = "application/x-tumblewick-fall";
}
