namespace Tumblewick.Levels;

/// <summary>What a field of an allowed piece may hold in a level from outside.</summary>
internal enum FieldRule
{
    /// <summary>A length in metres, 0 to the size limit.</summary>
    Size,

    /// <summary>Any number within the size limit either side of 0.</summary>
    Number,

    /// <summary>A shape's segment count, 1 to the segment limit.</summary>
    Segments,

    /// <summary>A pickup's index, 0 to the object limit.</summary>
    Index,

    Bool,

    /// <summary>Three numbers, each within the size limit either side of 0.</summary>
    Vector,

    /// <summary>Three lengths, each 0 to the size limit.</summary>
    SizeVector,

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    Color,

    /// <summary>"@path" to an object of the same level (never "@/", which reaches outside it).</summary>
    Reference,

    /// <summary>An array of <see cref="Reference"/>.</summary>
    References,

    /// <summary>{ "color", "shader", "pattern", "patternScale" }.</summary>
    Material,

    /// <summary>"audio:Name", a sound the game ships.</summary>
    Clip,

    /// <summary>A number from 0 to 1.</summary>
    Fraction,
}
