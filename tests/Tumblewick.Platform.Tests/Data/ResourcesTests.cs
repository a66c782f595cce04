/*
 * Exercises lookup by resource path against a temporary folder that each test creates after its
 * engine fixture. The tests write small files, then list or load them by paths relative to the
 * root, with "/" as separator. They pin down which files count as resources, when a parsed
 * template is reused, and how absent or refused paths are reported.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;

namespace Tumblewick.Platform.Tests.Data;

/// <summary>Resource paths, listing and the cache of parsed files.</summary>
public sealed class ResourcesTests
{
    /// <summary>
    /// Despite its name this is a valid file with one object, the least these tests need to load.
    /// </summary>
    private const string Empty = """{ "objects": [ { "name": "Thing" } ] }""";

    [Fact]
    public void List_gives_resource_paths_sorted_and_only_json_files()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        // Level1 is written before Level0 so that the expected order has to come from sorting, not
        // from creation.
        files.Write("Levels/Level1", Empty).Write("Levels/Level0", Empty).Write("Levels/Old/Level9", Empty);
        File.WriteAllText(Path.Combine(files.Root, "Levels", "notes.txt"), "not a resource");

        Assert.Equal(["Levels/Level0", "Levels/Level1"], Resources.List("Levels"));
        Assert.Equal(["Levels/Level0", "Levels/Level1", "Levels/Old/Level9"], Resources.List("Levels", recursive: true));
        Assert.Empty(Resources.List("Nothing"));
    }

    [Fact]
    public void Loading_twice_gives_the_same_template_until_the_root_changes()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Things/Thing", Empty);

        var first = Resources.Load("Things/Thing");
        // The extension is optional: both spellings lead to one cache entry, whose name has no
        // extension.
        Assert.Same(first, Resources.Load("Things/Thing.json"));
        Assert.Equal("Things/Thing", first.Name);

        // The path assigned is the one already in use, so it is the assignment itself that empties
        // the cache, not a change of value.
        Resources.Root = files.Root;
        Assert.NotSame(first, Resources.Load("Things/Thing"));
    }

    [Fact]
    public void A_missing_file_is_null_from_TryLoad_and_an_error_from_Load()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();

        Assert.Null(Resources.TryLoad("Levels/Level99"));
        var error = Assert.Throws<SceneLoadException>(() => Resources.Load("Levels/Level99"));
        Assert.Equal("Levels/Level99.json", error.File);
        Assert.Contains("not found", error.Reason, StringComparison.Ordinal);
        Assert.False(SceneManager.CanLoad("Level99"));
    }

    /// <summary>
    /// The cases include a parent step, a rooted path, a doubled separator and a backslash. Exists
    /// answers false for them, while Load throws.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels//Level0")]
    [InlineData("Levels\\Level0")]
    [InlineData("")]
    public void Paths_outside_the_resources_folder_are_refused(string path)
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();

        Assert.False(Resources.Exists(path));
        Assert.Throws<SceneLoadException>(() => Resources.Load(path));
    }
}
