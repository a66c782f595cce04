namespace Tumblewick.Levels;

/// <summary>One file of <c>levels/</c>: its path, and the level it holds or the line saying why it cannot be played.</summary>
public sealed record CustomLevelEntry(string Path, CustomLevel? Level, string? Error)
{
    /// <summary>The file's name without ".json", which the level's own bests are kept under.</summary>
    public string Key => System.IO.Path.GetFileNameWithoutExtension(Path);
}
