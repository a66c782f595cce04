/*
 * Takes the eight built-in levels, numbers 0 to 7, through the path of a custom level and checks
 * that nothing is lost on the way. The test reads the resource's bytes with LevelFile, saves them
 * through CustomLevelFolder and opens the saved file, then instantiates the built-in resource and
 * the copy. Describe flattens each object tree to one text line per component, so comparing two
 * lists of strings compares the levels.
 */
using System.Globalization;
using System.Reflection;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Physics;
using Tumblewick.Primitives;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Levels;

public sealed class BuiltInCopyTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_built_in_level_saved_as_a_copy_loads_as_the_same_level(int number)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        string resource = LevelCatalogue.Resource(number);
        CustomLevel template = LevelFile.Read(resource + ".json", File.ReadAllBytes(Resources.FullPath(resource)));

        string saved = CustomLevelFolder.Save(game.DataPath, template.Bytes, resource);
        CustomLevel copy = CustomLevelFolder.Open(saved);

        List<string> original = [], loaded = [];
        // Both trees are built inside the load callback, while the lists live outside it so that
        // the assertions can run after the load.
        TestScene.Load(() =>
        {
            original = Describe(Resources.Load(resource).Instantiate());
            loaded = Describe(copy.Template.Instantiate());
        });
        // Two empty lists would also be equal, so this makes sure Describe found something to
        // compare.
        Assert.True(original.Count > 10);
        Assert.Equal(original, loaded);
    }

    /// <summary>Every object's place and every component's parameters, colliders by the shape they built.</summary>
    private static List<string> Describe(GameObject root)
    {
        var lines = new List<string>();
        var components = new List<Component>();
        root.GetComponentsInChildren(components, includeInactive: true);
        foreach (Component c in components)
        {
            Transform t = c.Transform;
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{Path(t)} {t.LocalPosition} {t.LocalRotation} {t.LocalScale} {c.GameObject.Tag} {c.GetType().Name}");
            // Types without a case, and a MeshCollider with no mesh, add nothing here, so only
            // their place, tag and type name are compared.
            line += c switch
            {
                Primitive => " " + string.Join(' ', c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => $"{f.Name}={f.GetValue(c)}")),
                BoxCollider box => string.Create(CultureInfo.InvariantCulture, $" {box.IsTrigger} {box.Center} {box.Size}"),
                SphereCollider sphere => string.Create(CultureInfo.InvariantCulture, $" {sphere.IsTrigger} {sphere.Center} {sphere.Radius}"),
                MeshCollider { SharedMesh: { } mesh } collider => string.Create(CultureInfo.InvariantCulture, $" {collider.Convex} {mesh.VertexCount} {mesh.Bounds.Center} {mesh.Bounds.Size}"),
                _ => string.Empty,
            };
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>
    /// Recurses up to the root and joins names on the way back, giving for example "Tiny/Floor".
    /// </summary>
    private static string Path(Transform t) => t.Parent is null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;
}
