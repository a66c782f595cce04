/*
 * Damages level files inside a private copy of the resources and checks how the loader and the
 * running game react. Both tests point Resources.Root at that copy, let SceneMutator produce the
 * damaged text, write it over the level's file and clear the Resources cache before anything
 * loads. The first test passes each mutation through Load, which hands load errors to Judge and
 * returns a problem text or null. The second uses FirstBrokenMutation to find damage the loader
 * refuses, then starts the game on it. The root and the cache are static state, so a changed file
 * has to be followed by ClearCache.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.State;
using Xunit.Abstractions;

namespace Tumblewick.Tests.Robustness;

/// <summary>
/// Level files damaged at random — a value of the wrong kind, a missing or renamed field, an unknown component
/// type, a dangling reference, numbers out of range or not numbers, a deleted object, the file cut short — either
/// still load (and then build and run a frame cleanly) or fail with a load error that names the file, the object
/// and the field; and a level that cannot be loaded is replaced by the first one in play.
/// </summary>
public sealed class SceneMutationTests(ITestOutputHelper output)
{
    /// <summary>
    /// Starts at 1 because level 0 is the replacement the test expects, so it cannot show that a
    /// different level took over.
    /// </summary>
    public static TheoryData<int> LaterLevels
    {
        get
        {
            var levels = new TheoryData<int>();
            for (int level = 1; level < GameController.LevelCount; level++)
            {
                levels.Add(level);
            }

            return levels;
        }
    }

    [Fact]
    public void Every_mutated_level_file_loads_or_fails_with_an_error_naming_file_object_and_field()
    {
        // The eight kinds take turns, so 320 mutations give 40 of each kind and 1000 give 125.
        int count = SuiteSize.Pick(320, 1000);
        using var game = new GameFixture();
        GameBoot.Install();
        GameModel.Init();
        string root = CopyOfResources(game);
        Resources.Root = root;
        var originals = new string[GameController.LevelCount];
        var mutators = new SceneMutator[GameController.LevelCount];
        for (int level = 0; level < originals.Length; level++)
        {
            originals[level] = File.ReadAllText(LevelFile(root, level));
            // The mutators work from the undamaged text read here, so one mutation never builds on
            // another.
            mutators[level] = new SceneMutator(level, originals[level], TemplateRootName);
        }

        var failures = new List<string>();
        var tally = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // Seeding from the index makes each mutation repeatable without running the ones
            // before it. For example, i = 10 uses seed 4010 and kind 10 % 8 = 2, RenamedField.
            var random = new Random(4000 + i);
            var kind = (SceneMutationKind)(i % Enum.GetValues<SceneMutationKind>().Length);
            int level = random.Next(GameController.LevelCount);
            SceneMutation mutation = mutators[level].Make(kind, random);
            File.WriteAllText(LevelFile(root, level), mutation.Text);
            // Without this, a template cached for the same level by an earlier pass could be
            // returned and the damaged text never read.
            Resources.ClearCache();
            string? problem = Load(mutation, game, out string outcome);
            // The original goes back at once, since a later pass may pick another level and must
            // find this one whole. Load reports loader and build exceptions as text, so a failing
            // mutation still gets here.
            File.WriteAllText(LevelFile(root, level), originals[level]);
            tally[$"{kind} {outcome}"] = tally.GetValueOrDefault($"{kind} {outcome}") + 1;
            if (problem is not null)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"mutation {i}: {mutation}: {problem}"));
            }
        }

        Resources.ClearCache();
        output.WriteLine($"{count} mutations: {string.Join(", ", tally.Select(static t => $"{t.Key} {t.Value}"))}");
        Assert.True(failures.Count == 0, $"{failures.Count} of {SuiteSize.Describe(count)} mutations were not handled:\n{string.Join("\n", failures)}");
    }

    [Theory]
    [MemberData(nameof(LaterLevels))]
    public void A_level_a_mutation_broke_is_replaced_by_Level0_with_an_error_line_and_a_notice(int level)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        string root = CopyOfResources(game);
        Resources.Root = root;
        // The search puts the original file back before it returns, so the broken text has to be
        // written again below.
        SceneMutation broken = FirstBrokenMutation(root, level);
        File.WriteAllText(LevelFile(root, level), broken.Text);
        Resources.ClearCache();

        HeadlessHost host = Launcher.StartGame(level, 0);

        // The expected name is read from the level 0 file itself, so renaming its root object does
        // not break the test.
        string level0 = RootName(File.ReadAllText(LevelFile(root, 0)));
        Assert.Equal(level0, GameModel.level?.GameObject.Name);
        // Exactly one error line is allowed: the replacement must neither fail silently nor log
        // further errors of its own.
        string error = Assert.Single(game.Errors);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"level {level}"), error, StringComparison.Ordinal);
        Assert.Contains(broken.File, error, StringComparison.Ordinal);
        AlertModal notice = Assert.IsType<AlertModal>(ModalLayer.Top);
        Assert.Contains("could not be loaded", notice.Message, StringComparison.Ordinal);

        // The player dismisses the notice and plays a whole round on the replacement.
        notice.Press();
        host.Step();
        Assert.True(Launcher.Launch(host, 0f, 0.5f).Ended, "the round on the replacement level never ended");
    }

    /// <summary>Loads the mutated file (and, when it loads, builds it and runs a frame); what went wrong, or null.</summary>
    private static string? Load(SceneMutation mutation, GameFixture game, out string outcome)
    {
        // The fixture is shared by the whole run and its errors add up, so only those logged after
        // this point count against this mutation.
        int errorsBefore = game.Errors.Count();
        Template template;
        try
        {
            template = Resources.Load($"Levels/Level{mutation.Level}");
        }
        catch (SceneLoadException e)
        {
            outcome = "error";
            return Judge(mutation, e);
        }
        catch (Exception e)
        {
            outcome = "crash";
            return $"threw {e.GetType().Name} instead of a load error: {e.Message}";
        }

        outcome = "loaded";
        // Only mutations marked MustFail are wrong to load. The others may either load or be
        // refused, but a refusal still has to pass Judge.
        if (mutation.MustFail)
        {
            return "it loaded, though the file cannot describe a valid level";
        }

        GameObject? built = null;
        try
        {
            built = template.Instantiate();
            game.Host.Step();
        }
        catch (SceneLoadException e)
        {
            outcome = "build error";
            return Judge(mutation, e);
        }
        catch (Exception e)
        {
            return $"it loaded, but building it threw {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            // Runs after success and failure alike, so that objects built from one mutation are
            // not left in the scene for the next. The variable is still null when Instantiate
            // itself threw.
            if (built.IsLive())
            {
                GameObject.DestroyImmediate(built);
            }
        }

        List<string> errors = game.Errors.Skip(errorsBefore).ToList();
        return errors.Count == 0 ? null : $"it loaded, but building it and running a frame logged: {string.Join(" | ", errors)}";
    }

    /// <summary>Whether the error names what the mutation damaged; null when it does.</summary>
    private static string? Judge(SceneMutation mutation, SceneLoadException e)
    {
        // The checks go from general to specific: the file must match for every kind, then a
        // truncated file needs only a position, damage without a known object needs some object
        // and field, and the rest must match exactly where the damage was done.
        if (e.File != mutation.File)
        {
            return $"the error names file {e.File ?? "none"}, not {mutation.File}: {e.Message}";
        }

        if (mutation.Kind == SceneMutationKind.Truncated)
        {
            return e.Reason.Contains("line", StringComparison.Ordinal) ? null : $"the error does not say where the file breaks off: {e.Message}";
        }

        if (mutation.ObjectPath is null)
        {
            return e.ObjectPath is not null && e.Field is not null ? null : $"the error does not name both an object and a field: {e.Message}";
        }

        // An error may point deeper than the damage but not higher. With "_coins" expected,
        // "_coins[2]" is accepted and "_coinsTotal" is not; with "_coins[2]" expected, a plain
        // "_coins" is refused.
        bool sameField = e.Field is not null && (e.Field == mutation.Field
            || e.Field.StartsWith(mutation.Field + "[", StringComparison.Ordinal)
            || e.Field.StartsWith(mutation.Field + ".", StringComparison.Ordinal));
        return e.ObjectPath == mutation.ObjectPath && sameField
            ? null
            : $"the error should name object \"{mutation.ObjectPath}\" and field \"{mutation.Field}\": {e.Message}";
    }

    /// <summary>The first seeded mutation of <paramref name="level"/> that the loader refuses.</summary>
    private static SceneMutation FirstBrokenMutation(string root, int level)
    {
        string original = File.ReadAllText(LevelFile(root, level));
        var mutator = new SceneMutator(level, original, TemplateRootName);
        // Each level has its own block of 100 seeds, so level 2 tries 6200 to 6299, and the same
        // level file yields the same mutation on every run.
        for (int i = 0; i < 100; i++)
        {
            var random = new Random(6000 + (100 * level) + i);
            SceneMutation mutation = mutator.Make(Enum.GetValues<SceneMutationKind>()[random.Next(Enum.GetValues<SceneMutationKind>().Length)], random);
            File.WriteAllText(LevelFile(root, level), mutation.Text);
            Resources.ClearCache();
            try
            {
                Resources.Load($"Levels/Level{level}");
            }
            catch (SceneLoadException)
            {
                return mutation;
            }
            finally
            {
                // Runs even when the catch above returns, so the file and cache are clean after
                // every attempt. An exception other than SceneLoadException also passes through
                // here and then fails the calling test.
                File.WriteAllText(LevelFile(root, level), original);
                Resources.ClearCache();
            }
        }

        throw new InvalidOperationException($"no mutation of level {level} broke it");
    }

    /// <summary>
    /// Copies the whole tree with its relative paths and returns the new root. File.Copy refuses to
    /// overwrite, so this can run only once for each fixture folder.
    /// </summary>
    private static string CopyOfResources(GameFixture game)
    {
        string root = Path.Combine(game.DataPath, "Resources");
        foreach (string file in Directory.EnumerateFiles(Resources.DefaultRoot, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(root, Path.GetRelativePath(Resources.DefaultRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return root;
    }

    private static string LevelFile(string root, int level) =>
        Path.Combine(root, "Levels", string.Create(CultureInfo.InvariantCulture, $"Level{level}.json"));

    /// <summary>
    /// Passed to SceneMutator as its lookup from a template name to the name of that template's
    /// root object; null when no such file exists. It reads the default root, not the copy, so
    /// damaged files cannot affect the answer.
    /// </summary>
    private static string? TemplateRootName(string template)
    {
        string path = Path.Combine(Resources.DefaultRoot, template + ".json");
        return File.Exists(path) ? RootName(File.ReadAllText(path)) : null;
    }

    /// <summary>
    /// Takes the name of the first entry in "objects" as the root's name. Comments and trailing
    /// commas, which the parser rejects by default, are allowed; text without that entry makes this
    /// throw.
    /// </summary>
    private static string RootName(string text) =>
        JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!
            ["objects"]![0]!["name"]!.GetValue<string>();
}
