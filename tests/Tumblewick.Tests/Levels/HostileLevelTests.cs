/*
 * Checks what the level reader, the level codes and the level folder refuse, and that the refusal
 * names the place at fault. Most cases take the valid TinyLevel, change one fragment and expect a
 * LevelRejectedException whose message starts with a given text. Codes go through LevelCode.Decode
 * and then LevelFile.Read, so a bad code may be stopped at either stage. The last tests look at
 * the disk, to show that a refused save or a symbolic link leaves the existing files as they were.
 */
using System.Text;
using Tumblewick.Levels;

namespace Tumblewick.Tests.Levels;

public sealed class HostileLevelTests
{
    /// <summary>
    /// A row holds a fragment of TinyLevel.Text, its replacement and the start of the expected
    /// message. Each row breaks one rule, so the message can only come from that rule. In the last
    /// row a closing brace is dropped, so a ']' arrives where the top object's '}' is due and the
    /// text is no longer JSON.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"CubePrimitive\"", "\"type\": \"GameController\"",
        "tiny.json: object \"Tiny/Floor\", component GameController: is not a piece a level may use")]
    [InlineData("\"GenerateCollider\": true", "\"GenerateCollider\": true, \"FlipNormals\": true",
        "tiny.json: object \"Tiny/Floor\", component CubePrimitive, field \"FlipNormals\": is not a field a level may set")]
    [InlineData("\"Width\": 4", "\"Width\": 5000",
        "tiny.json: object \"Tiny/Floor\", component CubePrimitive, field \"Width\": expected a number from 0 to 1000, got 5000")]
    [InlineData("\"GenerateCollider\": true", "\"GenerateCollider\": true, \"WidthSegments\": 100000",
        "tiny.json: object \"Tiny/Floor\", component CubePrimitive, field \"WidthSegments\": expected a whole number from 1 to 256, got 100000")]
    [InlineData("[0, 1.5, 0]", "[0, 1.5, 1e6]",
        "tiny.json: object \"Tiny/Start\", field \"position\": expected three numbers from -1000 to 1000, got [0, 1.5, 1e6]")]
    [InlineData("\"StartPos\": \"@Start\"", "\"StartPos\": \"@/GameController\"",
        "tiny.json: object \"Tiny\", component LevelSettings, field \"StartPos\": expected a path to an object of this level, \"@Name/Child\", got \"@/GameController\"")]
    [InlineData("\"_coins\": [\"@Coin0\"]", "\"_coins\": [\"@Coin0:GameController\"]",
        "tiny.json: object \"Tiny\", component LevelSettings, field \"_coins\": expected a path to an object of this level")]
    [InlineData("\"template\": \"Pickups/Coin\"", "\"template\": \"Ragdolls/Ragdoll0\"",
        "tiny.json: object \"Tiny/Coin0\", field \"template\": a level may nest only the coin and the star")]
    [InlineData("\"name\": \"Start\",", "\"name\": \"Start\", \"persistent\": true,",
        "tiny.json: object \"Tiny/Start\", field \"persistent\": is not a key a level's object may have")]
    [InlineData("\"tag\": \"Level\"", "\"tag\": \"Player\"",
        "tiny.json: object \"Tiny/Floor\", field \"tag\": the only tag a level uses is \"Level\"")]
    [InlineData("\"shader\": \"Diffuse\"", "\"texture\": \"texture:Coin\"",
        "tiny.json: object \"Tiny/Floor\", component MeshRenderer, field \"SharedMaterial\": a material may set only color, shader, pattern and patternScale, not \"texture\"")]
    [InlineData("\"name\": \"Start\"", "\"name\": \"../Start\"",
        "tiny.json: object \"Tiny\", field \"name\": expected a name of 1 to 64 characters without '/' or ':'")]
    [InlineData("\"format\": 1", "\"format\": 2",
        "tiny.json: field \"level.format\": made by a newer version of the game (level format 2; this one reads format 1); update the game to play it")]
    [InlineData("\"author\": \"Ann\"", "\"author\": \"Ann\", \"script\": \"x\"", "tiny.json: field \"level.script\": is not part of a level's info")]
    [InlineData("\"objects\":", "\"plugins\": [], \"objects\":", "tiny.json: field \"plugins\": is not part of a level file")]
    [InlineData("\"type\": \"LevelSettings\", \"_coins\": [\"@Coin0\"], \"_stars\": [], \"StartPos\": \"@Start\"", "\"type\": \"LevelLook\"",
        "tiny.json: object \"Tiny\": the top object has no LevelSettings (the coins, stars and start)")]
    [InlineData("\"@Coin0\"", "\"@Coin9\"", "tiny.json: object \"Tiny\", component LevelSettings, field \"_coins[0]\":")]
    [InlineData("\"Width\": 4", "\"Width\": \"wide\"", "tiny.json: object \"Tiny/Floor\", component CubePrimitive, field \"Width\": expected a number from 0 to 1000, got \"wide\"")]
    [InlineData("] } ] }", "] } ]", "tiny.json: is not a level: malformed JSON at line")]
    public void A_level_file_outside_the_allow_list_is_refused_with_one_line_naming_the_place(string find, string replace, string message)
    {
        using var game = new GameFixture();
        GameBoot.Install();

        var error = Assert.Throws<LevelRejectedException>(() => LevelFile.Read("tiny.json", TinyLevel.With(find, replace)));

        // Only the start is compared, which lets a row stop before details such as the position of
        // a JSON error.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void The_tiny_level_reads_with_its_info()
    {
        using var game = new GameFixture();
        GameBoot.Install();

        CustomLevel level = LevelFile.Read("tiny.json", TinyLevel.Bytes);

        // The file gives only a name and an author, so the last two values are what the reader
        // fills in when their keys are absent.
        Assert.Equal(new LevelInfo("Tiny", "Ann", null, false), level.Info);
        // The bytes a level carries must themselves be a readable level, since they are what gets
        // saved and shared.
        Assert.Equal(level.Info, LevelFile.Read("again.json", level.Bytes).Info);
    }

    /// <summary>
    /// A positive number is the count of spaces put before the opening brace; 0 selects the row
    /// that adds objects instead. MaxBytes + 1 spaces pass the size limit on their own. The other
    /// row adds 2000 objects to the six of the tiny level, 2006 in all, and at about 21 bytes each
    /// they stay far below 1024 KB, so the object limit is the one that is hit.
    /// </summary>
    [Theory]
    [InlineData(LevelFile.MaxBytes + 1, "big.json: is larger than 1024 KB")]
    [InlineData(0, "big.json: object \"Tiny\": has more than 2000 objects")]
    public void Size_and_object_count_are_capped(int paddedLength, string message)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        byte[] bytes = paddedLength > 0
            ? TinyLevel.With("{ \"level\"", new string(' ', paddedLength) + "{ \"level\"")
            : TinyLevel.With("{ \"name\": \"Start\"", string.Concat(Enumerable.Range(0, 2000).Select(static i => $"{{ \"name\": \"P{i}\" }}, ")) + "{ \"name\": \"Start\"");

        var error = Assert.Throws<LevelRejectedException>(() => LevelFile.Read("big.json", bytes));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_code_carries_the_level_file_on_one_line_and_back()
    {
        using var game = new GameFixture();
        GameBoot.Install();

        string code = LevelCode.Encode(TinyLevel.Bytes);

        Assert.StartsWith(LevelCode.Prefix, code, StringComparison.Ordinal);
        // These characters need no escaping in a URL, and the set has no whitespace, so the code
        // stays on one line.
        Assert.All(code[LevelCode.Prefix.Length..], static c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_', $"'{c}' is not URL-safe"));
        // Spaces and a line break picked up while copying must not spoil a code, and the bytes
        // must come back exactly.
        Assert.Equal(TinyLevel.Bytes, LevelCode.Decode("  " + code + "\n"));
    }

    /// <summary>
    /// The rows run from the outer form of a code to the level inside it. "TWL1.a" fails on length
    /// because one character left over cannot encode a byte. The 40-character cut keeps 35
    /// characters after the prefix, a length that does fit, so only unpacking finds the damage. The
    /// array of zeros packs small and fails on its unpacked size, while the run of 'A' is too long
    /// before any unpacking. The last row decodes well and is refused as a level.
    /// </summary>
    public static TheoryData<string, string> BadCodes() => new()
    {
        { "hello", "the pasted code: is not a level code: it should start with \"TWL1.\"" },
        { "TWL9.abcd", "the pasted code: is not a level code: it should start with \"TWL1.\" (it may come from a newer version of the game)" },
        { "TWL1.ab$cd", "the pasted code: is damaged: after the prefix only letters, digits, '-' and '_' belong in a code" },
        { "TWL1.", "the pasted code: is damaged: after the prefix" },
        { "TWL1.a", "the pasted code: is damaged: it was cut short or changed (its length does not fit)" },
        { LevelCode.Encode(TinyLevel.Bytes)[..40], "the pasted code: is damaged: it was cut short or changed (it does not unpack)" },
        { LevelCode.Encode(new byte[LevelFile.MaxBytes + 1]), "the pasted code: unpacks to more than 1024 KB" },
        { "TWL1." + new string('A', LevelFile.MaxBytes), "the pasted code: is longer than 1024 KB" },
        { LevelCode.Encode(TinyLevel.With("\"type\": \"GameOverTrigger\"", "\"type\": \"GameController\"")),
            "the pasted code: object \"Tiny/Drop\", component GameController: is not a piece a level may use" },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_is_refused_with_one_line(string code, string message)
    {
        using var game = new GameFixture();
        GameBoot.Install();

        // Decode runs inside the asserted call, so both stages are covered. LevelCode.Source takes
        // the place of a file name, which is why the messages begin with "the pasted code".
        var error = Assert.Throws<LevelRejectedException>(() => LevelFile.Read(LevelCode.Source, LevelCode.Decode(code)));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_level_changes_nothing_on_disk()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        string saved = CustomLevelFolder.Save(game.DataPath, TinyLevel.Bytes, "tiny.json");
        byte[] before = File.ReadAllBytes(saved);

        // The last argument is the path of the level already saved, so this is an attempt to
        // overwrite it. Width -4 is below the minimum of 0, and the refusal has to come before the
        // old file is touched.
        Assert.Throws<LevelRejectedException>(() => CustomLevelFolder.Save(game.DataPath, TinyLevel.With("\"Width\": 4", "\"Width\": -4"), "tiny.json", saved));
        // This one would create a new file; the listing below shows that none appeared.
        Assert.Throws<LevelRejectedException>(() => CustomLevelFolder.Save(game.DataPath, Encoding.UTF8.GetBytes("{}"), "empty.json"));

        Assert.Equal(Path.Combine(game.DataPath, "levels", "tiny.json"), saved);
        Assert.Equal(before, File.ReadAllBytes(saved));
        Assert.Equal([saved], Directory.GetFiles(Path.Combine(game.DataPath, "levels")));
    }

    [Fact]
    public void Saving_never_goes_through_a_link_and_a_linked_level_is_not_opened()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        string outside = Directory.CreateTempSubdirectory("tumblewick-outside-").FullName;
        try
        {
            // The link takes the place of the levels folder, so it has to be made before any save
            // creates that folder.
            Directory.CreateSymbolicLink(Path.Combine(game.DataPath, "levels"), outside);
            Assert.Throws<IOException>(() => CustomLevelFolder.Save(game.DataPath, TinyLevel.Bytes, "tiny.json"));
            // The exception alone would not show that nothing was written through the link first.
            Assert.Empty(Directory.GetFiles(outside));

            // The target is a valid level, so the refusal below can only be about the link.
            File.WriteAllBytes(Path.Combine(outside, "real.json"), TinyLevel.Bytes);
            string link = Path.Combine(game.DataPath, "link.json");
            File.CreateSymbolicLink(link, Path.Combine(outside, "real.json"));
            var error = Assert.Throws<LevelRejectedException>(() => CustomLevelFolder.Open(link));
            Assert.Equal("link.json: is a symbolic link; open the file it points to instead", error.Message);
        }
        finally
        {
            // This folder lies outside the game's data path, so the test removes it itself, even
            // when an assertion fails.
            Directory.Delete(outside, recursive: true);
        }
    }
}
