namespace Tumblewick.Platform.UI;

/// <summary>The characters the UI font holds: printable ASCII, Latin-1 and the symbols the game's texts use.</summary>
internal static class GlyphSet
{
    private static readonly int[] Symbols =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2717,
        0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E,
    ];

    public static int[] Codepoints { get; } = Build();

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange(Symbols);
        return [.. list];
    }
}
