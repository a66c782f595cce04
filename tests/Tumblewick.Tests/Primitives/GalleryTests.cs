/*
 * Tests the Primitives scene as a whole, from its objects and labels to the pixels it draws. Begin
 * prepares a GameFixture and the registrations before any scene is loaded; two tests then run the
 * scene through the fixture's host, and the third opens a real window and captures a picture. The
 * reset test compares each shape with a freshly made one of the same type, using the helpers for
 * fields, mesh and collider. The window test works out where each shape falls on screen while the
 * scene is alive, and samples the saved picture there once the window is closed.
 */
using System.Numerics;
using System.Reflection;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Primitives;

namespace Tumblewick.Tests.Primitives;

/// <summary>
/// The gallery scene file: what it holds, the editor's reset key, and how it looks in a real window. The window test
/// writes primitives.png to the folder named by TUMBLEWICK_SHOTS (kept), or to a temporary one:
/// <c>TUMBLEWICK_SHOTS=/work/main/docs xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test tests/Tumblewick.Tests --filter FullyQualifiedName~GalleryTests</c>
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryTests
{
    /// <summary>
    /// The order matters: it is the expected order of the shapes under Gallery and of their labels
    /// from left to right. The names are also used as object paths and label texts.
    /// </summary>
    private static readonly (string Name, Type Type)[] Shapes =
    [
        ("Cube", typeof(CubePrimitive)),
        ("Plane", typeof(PlanePrimitive)),
        ("Disk", typeof(DiskPrimitive)),
        ("Sphere", typeof(SpherePrimitive)),
        ("Capsule", typeof(CapsulePrimitive)),
        ("Cylinder", typeof(CylinderPrimitive)),
        ("Pyramid", typeof(PyramidPrimitive)),
        ("Slope", typeof(SlopePrimitive)),
        ("Torus", typeof(TorusPrimitive)),
    ];

    [Fact]
    public void The_gallery_holds_the_nine_shapes_in_a_row_each_with_a_mesh_a_collider_its_own_material_and_its_label()
    {
        using GameFixture game = Begin();
        game.Host.Load("Primitives");
        game.Host.Step();

        Assert.Empty(game.Errors);
        Assert.Empty(game.Warnings);
        GameObject gallery = SceneManager.Find("Gallery") ?? throw new InvalidOperationException("no Gallery object");
        Assert.NotNull(gallery.GetComponent<PrimitiveGallery>());
        var found = new List<Primitive>();
        gallery.GetComponentsInChildren(found);
        // Compares names in sequence, so a missing, extra or misplaced shape fails here, before
        // the loop pairs found[i] with Shapes[i].
        Assert.Equal(Shapes.Select(s => s.Name), found.Select(p => p.Name));

        var colours = new HashSet<Color>();
        var labels = new List<GalleryLabel>();
        SceneManager.FindObjectsOfType(labels);
        // Lets the first label pass the "right of the one before" check.
        float previousLabelX = float.NegativeInfinity;
        for (int i = 0; i < Shapes.Length; i++)
        {
            (string name, Type type) = Shapes[i];
            Primitive shape = found[i];
            Assert.IsType(type, shape);
            Mesh mesh = shape.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.True(mesh.VertexCount > 0 && mesh.Triangles.Length > 0, $"{name}: the mesh is empty");
            Collider collider = shape.GetComponent<Collider>() ?? throw new Xunit.Sdk.XunitException($"{name} has no collider");
            if (collider is MeshCollider meshCollider)
            {
                // The pattern fails for a missing mesh as well as for one without vertices.
                Assert.True(meshCollider.SharedMesh is { VertexCount: > 0 }, $"{name}: the collision mesh is empty");
            }

            Material material = shape.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Equal("Diffuse", material.Shader.Name);
            Assert.True(material.Texture is { Name: "UvCheck" }, $"{name} should show the UV check texture");
            // Add returns false for a colour already in the set, which is how a shared colour is
            // caught.
            Assert.True(colours.Add(material.Color), $"{name} shares its colour with another shape");

            // A label is tied to its shape by Target, not by name or position, and there must be
            // exactly one for each.
            GalleryLabel label = Assert.Single(labels, l => l.Target == shape.Transform);
            Assert.Equal(name, label.GetComponent<Text>()!.Value);
            // The anchor is a fraction of the screen, 0 to 1 with y going up, so it can be
            // compared directly with the viewport point below.
            Vector2 at = label.GetComponent<RectTransform>()!.AnchorMin;
            Assert.True(at.X > 0f && at.X < 1f && at.Y > 0f && at.Y < 0.5f, $"{name}'s label should be on screen, low down; it is at {at}");
            Assert.True(at.X > previousLabelX, $"{name}'s label should be right of the one before");
            previousLabelX = at.X;
            Vector3 shapeOnScreen = Camera.Main!.WorldToViewportPoint(shape.Transform.Position);
            // The label may be off to the side by up to 5% of the screen width, but must be lower
            // than the shape's origin.
            Assert.True(at.Y < shapeOnScreen.Y && MathF.Abs(at.X - shapeOnScreen.X) < 0.05f, $"{name}'s label should be under it: label {at}, shape {shapeOnScreen}");
        }

        Assert.False(EditorHint().ActiveSelf, "the reset hint is for the editor only");
        Light light = SceneManager.Find("Sun")!.GetComponent<Light>()!;
        Assert.True(light.Shadows);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void R_in_the_editor_resets_every_shape_changed_by_code_to_its_defaults_and_does_nothing_at_play_time(bool editor)
    {
        using GameFixture game = Begin();
        // Set before loading, since the hint's state is checked straight after the load, with no
        // step between.
        Application.IsEditor = editor;
        game.Host.Load("Primitives");
        Assert.Equal(editor, EditorHint().ActiveSelf);

        var shapes = new List<Primitive>();
        SceneManager.Find("Gallery")!.GetComponentsInChildren(shapes);
        // Untouched shapes of the same types stand for the defaults, so the test need not repeat
        // any default value.
        var references = shapes.Select(s => (Primitive)new GameObject("Reference" + s.Name).AddComponent(s.GetType())).ToList();
        var oldColliderMeshes = new List<Mesh?>();
        foreach (Primitive shape in shapes)
        {
            Disturb(shape);
            shape.UpdatePrimitive();
            // Proves that the disturbance shows. Without it, a reset that did nothing could pass
            // in the editor case.
            Assert.False(SameMesh(shape, references[shapes.IndexOf(shape)]), $"{shape.Name}: changing its fields should change its mesh");
            // Taken after the update, so this is the collision mesh that the reset has to get rid
            // of. Shapes without a mesh collider store null, which keeps the list in step with
            // shapes.
            oldColliderMeshes.Add(shape.GetComponent<MeshCollider>()?.SharedMesh);
        }

        // The key is tapped first so that the single step that follows sees it.
        InputState.TapKey(Key.R);
        game.Host.Step();

        for (int i = 0; i < shapes.Count; i++)
        {
            Primitive shape = shapes[i], reference = references[i];
            // Comparing with editor covers both cases in one assert: in the editor the values must
            // be equal, and at play time they must differ. The next two asserts work the same way.
            Assert.True(editor == FieldValues(shape).SequenceEqual(FieldValues(reference)), $"{shape.Name}: its fields should {(editor ? "be back at" : "keep away from")} the defaults");
            Assert.True(editor == SameMesh(shape, reference), $"{shape.Name}: its mesh should {(editor ? "be" : "not be")} the default one");
            Assert.True(editor == (ColliderShape(shape) == ColliderShape(reference)), $"{shape.Name}: its collider should {(editor ? "be" : "not be")} the default one");
            if (oldColliderMeshes[i] is { } old)
            {
                // A reset builds a new collision mesh, so the old one must be destroyed or it
                // would pile up with each press; at play time it is still in use.
                Assert.True(editor == old.IsDestroyed, $"{shape.Name}: the collision mesh before the reset should be {(editor ? "destroyed" : "kept")}");
            }
        }

        Assert.Equal(editor, game.Lines.Any(l => l.Text.Contains("9 shapes reset to their defaults", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void In_a_window_every_shape_shows_in_its_own_colour_lit_from_outside()
    {
        using GameFixture game = Begin();
        string? kept = Environment.GetEnvironmentVariable("TUMBLEWICK_SHOTS");
        // Without the variable, the picture goes below the fixture's own data path.
        string folder = string.IsNullOrEmpty(kept) ? Path.Combine(game.DataPath, "shots") : kept;
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, "primitives.png");

        Assert.True(WindowHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, VSync = false, Audio = false }, out WindowHost? host, out string? error), error);
        var centres = new List<(string Name, Vector2 Pixel, Vector3 Colour)>();
        // Positions and colours are copied into plain values inside this block, because the
        // picture is read only after the host has been disposed.
        using (host)
        {
            SceneManager.LoadSceneNow("Primitives");
            for (int i = 0; i < 5; i++)
            {
                host!.Step();
            }

            Assert.True(host!.Renderer.Capture(shot, 1, out error), error);
            foreach ((string name, _) in Shapes)
            {
                GameObject shape = SceneManager.Find("Gallery/" + name)!;
                Mesh mesh = shape.GetComponent<MeshFilter>()!.SharedMesh!;
                // The torus's middle is its hole: look at its ring instead, on the right.
                Vector3 local = mesh.Bounds.Center + (name == "Torus" ? Vector3.UnitX : Vector3.Zero);
                // Mesh bounds are in the shape's own space, so the point goes through its
                // transform before the camera projects it.
                Vector3 centre = shape.Transform.TransformPoint(local);
                // Sample uses this y as a picture row without flipping it, so the two must count
                // rows from the same edge.
                Vector3 pixel = Camera.Main!.WorldToScreenPoint(centre);
                Color c = shape.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
                centres.Add((name, new Vector2(pixel.X, pixel.Y), new Vector3(c.R, c.G, c.B)));
            }
        }

        PngPixels picture = PngPixels.Read(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        foreach ((string name, Vector2 pixel, Vector3 colour) in centres)
        {
            // Around the middle of the shape most pixels carry its colour (not the floor's or the sky's), and lit
            // from outside they are far brighter than the ambient light alone would make them.
            (int matching, float brightness) = Sample(picture, pixel, colour, radius: 12);
            // A radius of 12 gives a square of 25 * 25 = 625 pixels; just under a third of them
            // must match, which leaves room for edges and thin shapes.
            Assert.True(matching > 200, $"{name}: only {matching} of 625 pixels around its centre {pixel} show its colour (a hole, or drawn inside out?)");
            Assert.True(brightness > 0.6f, $"{name}: its pixels are {brightness:0.00} of its colour's brightness; lit from outside they should be well above the ambient ~0.4");
        }
    }

    /// <summary>
    /// Must return the hint even when it is inactive, as callers read ActiveSelf and expect false
    /// at play time.
    /// </summary>
    private static GameObject EditorHint() => SceneManager.Find("Overlay")!.Transform.Find("EditorHint")!.GameObject;

    /// <summary>
    /// Has to run before a scene is loaded, as it sets the resource root and registers the
    /// component types, rendering assets and scene files. The caller owns the fixture and disposes
    /// it.
    /// </summary>
    private static GameFixture Begin()
    {
        var game = new GameFixture();
        Resources.Root = Resources.DefaultRoot;
        ComponentTypes.Register(typeof(Primitive).Assembly);
        RenderingAssets.Register();
        SceneFiles.Install();
        return game;
    }

    /// <summary>Every size a bit larger, every count a bit higher, normals flipped and tangents off.</summary>
    private static void Disturb(Primitive shape)
    {
        foreach (FieldInfo field in PublicFields(shape))
        {
            object? value = field.GetValue(shape);
            // A size of 1 becomes 1.5 and a count of 12 becomes 15; fields of other types are
            // written back as they were. A float of 0 stays 0.
            object? changed = value switch
            {
                float f => f * 1.5f,
                int n => n + 3,
                _ => value,
            };
            field.SetValue(shape, changed);
        }

        shape.FlipNormals = true;
        shape.GenerateTangents = false;
    }

    /// <summary>
    /// Includes inherited public fields but not properties. A public field added to a shape joins
    /// both the disturbance and the comparison by itself.
    /// </summary>
    private static IEnumerable<FieldInfo> PublicFields(Primitive shape) =>
        shape.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>
    /// Boxed values compare by value, so two shapes of the same type can be matched field by field
    /// with SequenceEqual.
    /// </summary>
    private static IEnumerable<object?> FieldValues(Primitive shape) => PublicFields(shape).Select(f => f.GetValue(shape));

    /// <summary>
    /// Exact and sensitive to order: flipped normals or missing tangents alone make two meshes
    /// differ, even where the positions agree.
    /// </summary>
    private static bool SameMesh(Primitive a, Primitive b)
    {
        Mesh x = a.GetComponent<MeshFilter>()!.SharedMesh!, y = b.GetComponent<MeshFilter>()!.SharedMesh!;
        return x.Vertices.SequenceEqual(y.Vertices) && x.Normals.SequenceEqual(y.Normals) && x.Uv.SequenceEqual(y.Uv)
            && x.Tangents.SequenceEqual(y.Tangents) && x.Triangles.SequenceEqual(y.Triangles);
    }

    /// <summary>
    /// Text makes colliders of any kind comparable with ==, and the leading word keeps different
    /// kinds apart. A mesh collider is described by its full vertex and triangle lists, so it must
    /// have a mesh.
    /// </summary>
    private static string ColliderShape(Primitive shape) => shape.GetComponent<Collider>() switch
    {
        BoxCollider box => $"box {box.Size} {box.Center}",
        SphereCollider sphere => $"sphere {sphere.Radius} {sphere.Center}",
        CapsuleCollider capsule => $"capsule {capsule.Radius} {capsule.Height} {capsule.Direction} {capsule.Center}",
        MeshCollider mesh => $"mesh {mesh.Convex} {string.Join(' ', mesh.SharedMesh!.Vertices)} {string.Join(' ', mesh.SharedMesh.Triangles)}",
        var other => other?.GetType().Name ?? "none",
    };

    /// <summary>
    /// How many pixels in the square around <paramref name="at"/> have the hue of <paramref name="colour"/>, and the
    /// brightest quarter of them as a fraction of the colour's own brightness.
    /// </summary>
    private static (int Matching, float Brightness) Sample(PngPixels picture, Vector2 at, Vector3 colour, int radius)
    {
        Vector3 hue = Chroma(colour);
        var ratios = new List<float>();
        // Cannot cause a division by zero below: black has a zero hue, so no pixel would match it
        // and no ratio would be taken.
        float own = colour.X + colour.Y + colour.Z;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                // Pixels beyond the picture's edge are skipped, so a shape near the border has
                // fewer than 625 to match with.
                if (x < 0 || y < 0 || x >= picture.Width || y >= picture.Height)
                {
                    continue;
                }

                Vector3 p = picture[x, y];
                // Both are unit directions, so 0.85 allows about 32° between hues. Shading that
                // scales a colour keeps its direction, so dim pixels still match and then pull the
                // brightness down.
                if (Vector3.Dot(Chroma(p), hue) > 0.85f)
                {
                    ratios.Add((p.X + p.Y + p.Z) / own);
                }
            }
        }

        if (ratios.Count == 0)
        {
            return (0, 0f);
        }

        ratios.Sort();
        // The value at the three-quarter mark is the lower limit of the brightest quarter: with
        // 400 matches it is item 300. One dark side or a few stray highlights therefore do not
        // decide the result.
        return (ratios.Count, ratios[ratios.Count * 3 / 4]);
    }

    /// <summary>The direction of a colour away from grey, unit length (zero for a grey).</summary>
    private static Vector3 Chroma(Vector3 c)
    {
        // Taking away the mean leaves only the tint: (1, 0.4, 0.4) has mean 0.6 and gives (0.4,
        // -0.2, -0.2), and the half as bright (0.5, 0.2, 0.2) ends in the same unit direction.
        Vector3 d = c - new Vector3((c.X + c.Y + c.Z) / 3f);
        float length = d.Length();
        // Near grey the direction is mostly rounding noise, and for pure grey the division would
        // be by zero. A zero vector gives a dot product of 0, which never matches.
        return length < 0.02f ? Vector3.Zero : d / length;
    }
}
