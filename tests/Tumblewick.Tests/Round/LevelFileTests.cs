/*
 * Loads the shipped level files through LoadLevel, collects their parts with Components and
 * compares them in world space. Geometry and Bounds turn the solid colliders into axis-aligned
 * boxes by way of WorldBox, which also measures the props' meshes. The last test counts the coins
 * of each level, writes collected flags to the store, and only then starts the "Game" scene and
 * ends the round to read the button labels.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Tests.Round;

/// <summary>
/// The eight level files as the game ships them: each loads, numbers its coins and stars from 0 without gaps, puts
/// the figure on solid ground, has a game-over volume under all of its geometry, dresses itself with props that
/// neither collide nor hide a pickup, and the level buttons of the "Game" scene count the coins the level really holds.
/// </summary>
public sealed class LevelFileTests
{
    private const string LevelTag = "Level";
    /// <summary>
    /// In metres, from a pickup's centre to the nearest point of a prop's box; exactly this
    /// distance still fails.
    /// </summary>
    private const float PickupClearance = 0.6f;

    /// <summary>
    /// The cases come from GameController.LevelCount, so raising that count brings a new level
    /// under all the per-level tests.
    /// </summary>
    public static TheoryData<int> Levels
    {
        get
        {
            var levels = new TheoryData<int>();
            for (int level = 0; level < GameController.LevelCount; level++)
            {
                levels.Add(level);
            }

            return levels;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_file_loads_and_starts_the_figure_standing_on_its_geometry(int level)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        GameObject root = LoadLevel(level);

        Assert.Equal($"Level{level}", root.Name);
        LevelSettings settings = Assert.Single(Components<LevelSettings>(root));
        Transform start = settings.StartPos ?? throw new InvalidOperationException($"Level{level} has no StartPos");
        Vector3 at = start.Position;
        // Keeps the boxes whose footprint in X and Z contains the start, at any height; the height
        // is compared next.
        List<Box> ground = Geometry(root).Where(b => b.Min.X <= at.X && at.X <= b.Max.X && b.Min.Z <= at.Z && at.Z <= b.Max.Z).ToList();
        // One top within 0.05 of the start is enough: a top at 1.00 suits a start at 1.04 but not
        // one at 1.06. For a tilted collider the top is that of its enclosing box, not the surface
        // under the figure.
        Assert.True(ground.Exists(b => MathF.Abs(b.Max.Y - at.Y) < 0.05f),
            $"Level{level}: nothing to stand on at the start {at}; tops there: {string.Join(", ", ground.Select(static b => b.Max.Y))}");
        Assert.Empty(game.Errors);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Coin_and_star_indices_run_from_zero_without_gaps_and_the_settings_list_every_one(int level)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        GameObject root = LoadLevel(level);
        LevelSettings settings = Assert.Single(Components<LevelSettings>(root));

        // Sorted indices must equal 0, 1, 2 and so on, which catches gaps and duplicates alike: 0,
        // 1, 1, 3 fails against 0, 1, 2, 3.
        List<int> coins = Components<GameCoin>(root).Select(static c => SceneFields.Get<int>(c, "_index")).Order().ToList();
        List<int> stars = Components<GameStar>(root).Select(static s => SceneFields.Get<int>(s, "_index")).Order().ToList();

        Assert.Equal(Enumerable.Range(0, coins.Count), coins);
        Assert.Equal(Enumerable.Range(0, stars.Count), stars);
        Assert.InRange(coins.Count, 5, 9);
        Assert.Equal(3, stars.Count);

        // Every entry of the settings is a live pickup of this level, so none counts as collected before play.
        Assert.Equal((coins.Count, 0), (settings.CoinsAmountTotal, settings.CoinsAmountCollected));
        Assert.Equal((stars.Count, 0), (settings.StarsAmountTotal, settings.StarsAmountCollected));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_game_over_volume_lies_under_all_of_the_level_geometry(int level)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        GameObject root = LoadLevel(level);
        List<Box> geometry = Geometry(root);
        // Checked first because Min and Max below throw on an empty list.
        Assert.NotEmpty(geometry);
        // The smallest box around all the solid geometry; the volume has to span it in X and Z and
        // lie below it.
        var all = new Box(
            new Vector3(geometry.Min(static b => b.Min.X), geometry.Min(static b => b.Min.Y), geometry.Min(static b => b.Min.Z)),
            new Vector3(geometry.Max(static b => b.Max.X), geometry.Max(static b => b.Max.Y), geometry.Max(static b => b.Max.Z)));

        List<GameOverTrigger> volumes = Components<GameOverTrigger>(root);
        Assert.NotEmpty(volumes);
        Assert.All(volumes, v => Assert.True(v.GetComponent<Collider>() is { IsTrigger: true }, $"Level{level}: {v.GameObject.Path} is not a trigger volume"));

        // A single volume must cover the whole footprint; two that cover half each do not count.
        // Its top may touch the lowest geometry but not rise above it.
        bool under = volumes.Select(static v => Bounds(v.GetComponent<Collider>()!)).Any(v =>
            v.Max.Y <= all.Min.Y && v.Min.X <= all.Min.X && v.Max.X >= all.Max.X && v.Min.Z <= all.Min.Z && v.Max.Z >= all.Max.Z);
        Assert.True(under, string.Create(CultureInfo.InvariantCulture,
            $"Level{level}: no game-over volume spans x {all.Min.X:0.#}..{all.Max.X:0.#}, z {all.Min.Z:0.#}..{all.Max.Z:0.#} below the lowest geometry at y {all.Min.Y:0.##}"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_props_are_drawn_without_colliders_and_keep_clear_of_every_pickup(int level)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        GameObject root = LoadLevel(level);
        GameObject props = root.Transform.Find("Props")?.GameObject ?? throw new InvalidOperationException($"Level{level} has no Props");

        List<MeshRenderer> renderers = Components<MeshRenderer>(props);
        Assert.NotEmpty(renderers);
        // Selecting the paths makes a failure name the props that carry a collider.
        Assert.Empty(Components<Collider>(props).Select(static c => c.GameObject.Path));

        // A pickup inside a prop could not be seen, and a figure reaching for it would pass through the prop.
        List<Pickup> pickups = Components<Pickup>(root);
        foreach (MeshRenderer renderer in renderers)
        {
            // The distance is taken to the box around the mesh, which is never smaller than the
            // mesh, so a prop may fail while its visible surface is further away.
            Box box = WorldBox(renderer.GetComponent<MeshFilter>()!.SharedMesh!.Bounds, renderer.Transform);
            foreach (Pickup pickup in pickups)
            {
                Vector3 p = pickup.Transform.Position;
                // Clamping gives the point of the box nearest to the pickup. For a box from 0 to 1
                // in X and a pickup level with it at 1.5, that is 1, so the distance is 0.5 and
                // the test fails; a pickup inside is its own nearest point, at distance 0.
                Vector3 nearest = Vector3.Clamp(p, box.Min, box.Max);
                Assert.True(Vector3.Distance(p, nearest) > PickupClearance,
                    $"Level{level}: {renderer.GameObject.Path} comes within {PickupClearance} m of {pickup.GameObject.Path} at {p}");
            }
        }
    }

    [Fact]
    public void Every_level_button_of_the_game_scene_shows_the_coin_count_of_its_level()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        var levelCoins = new int[GameController.LevelCount];
        for (int level = 0; level < GameController.LevelCount; level++)
        {
            levelCoins[level] = Components<GameCoin>(LoadLevel(level)).Count;

            // A different count per level, so a button reading another level's flags shows.
            for (int coin = 0; coin < Math.Min(level, levelCoins[level]); coin++)
            {
                // Level 3 gets the flags of coins 0, 1 and 2, so its button should read 3 out of
                // its total, while level 0 gets none. Min stops a level with fewer coins than its
                // number from getting flags for coins it lacks.
                game.Store.SetInt(string.Create(CultureInfo.InvariantCulture, $"GAME_COIN{level}_{coin}"), 1);
            }
        }

        // Enough stars to open every group of buttons.
        game.Store.SetInt("INT_PREFSStars", 1000);
        HeadlessHost host = GameSceneDriver.StartGame();
        // Ending the round directly brings up the level buttons without playing, and the step
        // after it lets the screen update.
        GameSceneDriver.Controller.OnGameOver();
        host.Step();

        Assert.All(Enumerable.Range(0, GameController.LevelCount), level =>
        {
            // The buttons sit two to a group, so level 5 is found under Group2.
            string path = string.Create(CultureInfo.InvariantCulture, $"{GameSceneDriver.OldLevels}/Group{level / 2}/Unlocked/Level{level}/Coins");
            Text label = SceneManager.Find(path)?.GetComponent<Text>() ?? throw new InvalidOperationException($"no coin label at {path}");
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{Math.Min(level, levelCoins[level])}/{levelCoins[level]}"), label.Value);
        });
    }

    /// <summary>
    /// The root is assigned inside the load callback and returned without stepping the host, so
    /// tests see the level as it was loaded, before any frame has run.
    /// </summary>
    private static GameObject LoadLevel(int level)
    {
        GameObject? root = null;
        TestScene.Load(() => root = Resources.Load($"Levels/Level{level}").Instantiate());
        return root!;
    }

    /// <summary>The world boxes of the solid colliders of the objects tagged "Level".</summary>
    private static List<Box> Geometry(GameObject root) =>
        Components<Collider>(root).Where(static c => !c.IsTrigger && c.GameObject.CompareTag(LevelTag)).Select(Bounds).ToList();

    /// <summary>
    /// Inactive objects are included, so a hidden coin, prop or collider is counted and checked
    /// too.
    /// </summary>
    private static List<T> Components<T>(GameObject root) where T : Component
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>
    /// Builds the box in the collider's own space and then moves it to the world. A capsule's
    /// direction is not looked at: the larger of radius and half height is used on every axis, so
    /// radius 0.5 and height 2 give 1 each way, too large rather than too small. A collider of
    /// another type, or a mesh collider without a mesh, throws instead of being left out.
    /// </summary>
    private static Box Bounds(Collider collider)
    {
        (Vector3 min, Vector3 max) = collider switch
        {
            BoxCollider box => (box.Center - (box.Size * 0.5f), box.Center + (box.Size * 0.5f)),
            MeshCollider { SharedMesh: { } mesh } => (mesh.Bounds.Min, mesh.Bounds.Max),
            SphereCollider sphere => (sphere.Center - new Vector3(sphere.Radius), sphere.Center + new Vector3(sphere.Radius)),
            CapsuleCollider capsule => (capsule.Center - new Vector3(MathF.Max(capsule.Radius, capsule.Height * 0.5f)), capsule.Center + new Vector3(MathF.Max(capsule.Radius, capsule.Height * 0.5f))),
            _ => throw new InvalidOperationException($"{collider.GameObject.Path}: no bounds for a {collider.GetType().Name}"),
        };
        return WorldBox(new Bounds((min + max) * 0.5f, max - min), collider.Transform);
    }

    /// <summary>
    /// Transforms all eight corners, because under rotation the local minimum and maximum need not
    /// stay the extremes. The result encloses the turned box and may be larger than it.
    /// </summary>
    private static Box WorldBox(Bounds local, Transform t)
    {
        Vector3 min = local.Center - (local.Size * 0.5f), max = local.Center + (local.Size * 0.5f);
        // Starting from the infinities lets the first corner set both limits.
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            // The bits of i pick the minimum or maximum per axis: i = 5 is binary 101, which takes
            // the maximum X, minimum Y and maximum Z.
            Vector3 corner = t.TransformPoint(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            lo = Vector3.Min(lo, corner);
            hi = Vector3.Max(hi, corner);
        }

        return new Box(lo, hi);
    }

    /// <summary>
    /// A world-space box held by its two corners, unlike the platform's Bounds, which is built here
    /// from a centre and a size.
    /// </summary>
    private readonly record struct Box(Vector3 Min, Vector3 Max);
}
