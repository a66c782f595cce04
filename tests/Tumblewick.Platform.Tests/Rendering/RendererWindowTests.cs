/*
 * Builds small scenes, draws them through the shared hidden window and judges the result by
 * colours, brightness and positions in the returned Picture. Each test opens its own EngineFixture
 * first, because the scene objects and the drawing work belong to that engine context. Where a
 * world point has to be found in a picture, Screen is resized to the picture's size before the
 * camera projects it. Renderer counters are read through RenderWindow.Run, on the thread that owns
 * the window, and compared as differences where they add up over the process, since the tests
 * share one renderer.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using static Tumblewick.Platform.Tests.Rendering.Scenes;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>What the renderer puts on screen, checked on pixels read back from a hidden window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RendererWindowTests
{
    private static readonly Color Black = new(0, 0, 0);

    [WindowFact]
    public void Objects_at_plus_x_and_plus_y_appear_right_of_and_above_centre_and_rotations_turn_the_right_way()
    {
        using var engine = new EngineFixture();
        Camera(new Vector3(0, 0, -10), Vector3.Zero, Black);
        Solid("Right", SimpleMeshes.Box(Vector3.One), new Vector3(2.5f, 0, 0), new Color(1, 0, 0), "Unlit");
        Solid("Up", SimpleMeshes.Box(Vector3.One), new Vector3(0, 2.5f, 0), new Color(0, 1, 0), "Unlit");

        // A mesh whose blob sits at its local +z, on an object yawed +90°: the renderer must turn local +z to world +x.
        Mesh offset = SimpleMeshes.Box(new Vector3(0.8f));
        // Moves the box 2.5 along z inside the mesh, so the object's own position stays on the yaw
        // axis and only its rotation decides on which side the box appears.
        offset.Vertices = offset.Vertices.Select(v => v + new Vector3(0, 0, 2.5f)).ToArray();
        GameObject nose = Solid("Nose", offset, new Vector3(0, -2.5f, 0), new Color(0, 0, 1), "Unlit");
        nose.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        // The picture's centre is (160, 90) and its y grows downwards, so a point above centre has
        // a smaller y.
        Picture p = Render(320, 180);
        (int redCount, Vector2 red) = p.Find((r, g, b) => r > 200 && g < 60 && b < 60);
        (int greenCount, Vector2 green) = p.Find((r, g, b) => g > 200 && r < 60 && b < 60);
        (int blueCount, Vector2 blue) = p.Find((r, g, b) => b > 200 && r < 60 && g < 60);

        Assert.True(redCount > 50 && greenCount > 50 && blueCount > 30, $"every box should show: red {redCount}, green {greenCount}, blue {blueCount} pixels");
        Assert.True(red.X > 180 && MathF.Abs(red.Y - 90) < 8, $"the +x box should be right of centre, level with it; it is at {red}");
        Assert.True(green.Y < 70 && MathF.Abs(green.X - 160) < 8, $"the +y box should be above centre; it is at {green}");
        // The object sits at y −2.5 and the yaw carries the box to x +2.5, hence the lower right.
        // A yaw turned the wrong way would put it at the lower left.
        Assert.True(blue.X > 180 && blue.Y > 110, $"the yawed mesh's local +z should point to world +x (lower right); it is at {blue}");
    }

    [WindowFact]
    public void A_box_lit_from_above_darkens_the_floor_where_its_shadow_falls()
    {
        using var engine = new EngineFixture();
        Solid("Floor", SimpleMeshes.Plane(30f), Vector3.Zero, Color.White);
        Solid("Box", SimpleMeshes.Box(Vector3.One), new Vector3(0, 2, 0), new Color(0.8f, 0.2f, 0.2f));
        Camera camera = Camera(new Vector3(0, 12, 0), new Vector3(90, 0, 0), Black);

        // Shining down and towards +z at 45°: the shadow of a box 2 m up falls 2 m further along +z.
        Light light = Sun(new Vector3(45, 0, 0));
        Screen.Resize(320, 240);
        // The box spans y 1.5 to 2.5 and z −0.5 to 0.5, so at 45° its shadow covers z 1 to 3 and
        // this point is the middle of it. Seen from y 12, the box itself hides the floor only to
        // about z 0.6.
        Vector3 shadowSpot = camera.WorldToScreenPoint(new Vector3(0, 0, 2));
        // The shadow falls towards +z, so a point on the −z side is plain lit floor to compare
        // with.
        Vector3 litSpot = camera.WorldToScreenPoint(new Vector3(0, 0, -3));
        var shadow = new Vector2(shadowSpot.X, shadowSpot.Y);
        var lit = new Vector2(litSpot.X, litSpot.Y);

        Picture withShadows = Render(320, 240);
        light.Shadows = false;
        Picture without = Render(320, 240);

        float dark = withShadows.Brightness(shadow), clear = withShadows.Brightness(lit);
        Assert.True(dark < clear * 0.75f, $"the floor under the shadow ({dark:0.00}) should be clearly darker than lit floor ({clear:0.00})");
        // Rules out that the spot was dark for another reason, such as uneven lighting or the box
        // covering it.
        Assert.True(MathF.Abs(without.Brightness(shadow) - without.Brightness(lit)) < 0.05f, "with shadows off the same spot should be as bright as the lit floor");
    }

    [WindowFact]
    public void A_new_shadow_map_size_applies_to_the_running_renderer_and_its_shadows_still_show()
    {
        using var engine = new EngineFixture();
        Solid("Floor", SimpleMeshes.Plane(30f), Vector3.Zero, Color.White);
        Solid("Box", SimpleMeshes.Box(Vector3.One), new Vector3(0, 2, 0), new Color(0.8f, 0.2f, 0.2f));
        Camera camera = Camera(new Vector3(0, 14, 0), new Vector3(90, 0, 0), Black);
        Sun(new Vector3(45, 0, 0));
        Screen.Resize(320, 240);
        Vector2 Spot(float x, float z)
        {
            Vector3 s = camera.WorldToScreenPoint(new Vector3(x, 0, z));
            return new Vector2(s.X, s.Y);
        }

        // The size is a static setting that would outlast this test, so it is put back in the
        // finally block even when an assertion fails.
        int before = Renderer.ShadowMapSize;
        try
        {
            // Goes up and then down again, so both growing and shrinking the map of a renderer
            // already in use are covered.
            foreach (int size in new[] { 1024, 4096, 2048 })
            {
                Renderer.ShadowMapSize = size;
                Picture frame = Render(320, 240);
                // Read after the frame, because the renderer takes up the requested size while it
                // draws.
                Assert.Equal(size, RenderWindow.Run(host => host.Renderer.ShadowMapSizeInUse));
                Assert.True(frame.Brightness(Spot(0, 2)) < frame.Brightness(Spot(0, -4)) * 0.75f, $"the box's shadow should show with a {size}² map");
            }
        }
        finally
        {
            Renderer.ShadowMapSize = before;
        }
    }

    [WindowFact]
    public void Still_and_moving_casters_both_shadow_and_only_the_moved_ones_shadow_moves()
    {
        using var engine = new EngineFixture();
        Solid("Floor", SimpleMeshes.Plane(30f), Vector3.Zero, Color.White);
        GameObject box = Solid("Box", SimpleMeshes.Box(Vector3.One), new Vector3(-3, 2, 0), new Color(0.8f, 0.2f, 0.2f));
        GameObject ball = Solid("Ball", SimpleMeshes.Sphere(0.6f, 16, 24), new Vector3(3, 2, 0), new Color(0.2f, 0.2f, 0.8f));
        Camera camera = Camera(new Vector3(0, 14, 0), new Vector3(90, 0, 0), Black);

        // Shining down and towards +z at 45°: a caster 2 m up shadows the floor 2 m further along +z.
        Sun(new Vector3(45, 0, 0));
        Screen.Resize(320, 240);
        Vector2 Spot(float x, float z)
        {
            Vector3 s = camera.WorldToScreenPoint(new Vector3(x, 0, z));
            return new Vector2(s.X, s.Y);
        }

        // The ball moves a little every frame, so it never settles; the floor and the box do.
        Picture frame = default!;
        bool redrawnLast = true;
        for (int i = 0; i < 15; i++)
        {
            // Over 15 frames the ball drifts 14 × 0.002 = 0.028, far less than its radius of 0.6,
            // so the fixed spot at (3, 2) stays in its shadow.
            ball.Transform.Position = new Vector3(3f + (i * 0.002f), 2, 0);
            frame = Render(320, 240);
            // Overwritten each frame because only the last one counts: early frames may redraw the
            // static map while the floor and the box are still settling.
            redrawnLast = RenderWindow.Run(host => host.Renderer.StaticShadowRedrawn);
        }

        // A floor point that no shadow reaches in any of the frames, kept as the reference for the
        // pictures that follow.
        float lit = frame.Brightness(Spot(0, -4));
        Assert.False(redrawnLast, "with only the ball moving, the static shadow map should be kept");
        Assert.True(frame.Brightness(Spot(-3, 2)) < lit * 0.75f, "the still box's shadow should show");
        Assert.True(frame.Brightness(Spot(3, 2)) < lit * 0.75f, "the moving ball's shadow should show");

        // The shadow lands 2 further along +z than its caster, so it should go from z 2 to z −4 +
        // 2 = −2.
        ball.Transform.Position = new Vector3(3, 2, -4);
        Picture moved = Render(320, 240);
        // The ball counts as moving by now, so even a long jump must leave the static map alone.
        Assert.False(RenderWindow.Run(host => host.Renderer.StaticShadowRedrawn), "moving the ball should not redraw the static map");
        Assert.True(moved.Brightness(Spot(3, -2)) < lit * 0.75f, "the ball's shadow should follow it");
        // A shadow left behind in a kept map would hold this spot under 0.75 of the lit
        // brightness; it has to come back to nearly all of it.
        Assert.True(moved.Brightness(Spot(3, 2)) > lit * 0.9f, "the ball's old shadow should be gone");
        Assert.True(moved.Brightness(Spot(-3, 2)) < lit * 0.75f, "the box's shadow should stay");

        // The box has been still and is part of the static map, so that map must be redrawn in the
        // very next frame, or its old shadow would stay at z 2.
        box.Transform.Position = new Vector3(-3, 2, -4);
        Picture boxMoved = Render(320, 240);
        Assert.True(RenderWindow.Run(host => host.Renderer.StaticShadowRedrawn), "moving a still caster should redraw the static map");
        Assert.True(boxMoved.Brightness(Spot(-3, -2)) < lit * 0.75f, "the box's shadow should follow it");
        Assert.True(boxMoved.Brightness(Spot(-3, 2)) > lit * 0.9f, "the box's old shadow should be gone");
    }

    [WindowFact]
    public void Moving_casters_shadow_a_patterned_floor_from_a_map_that_grows_with_what_moves_not_with_the_scene()
    {
        using var engine = new EngineFixture();
        GameObject floor = Solid("Floor", SimpleMeshes.Plane(30f), Vector3.Zero, Color.White);
        // Gives the floor a patterned material, so that shadows are also checked on a surface
        // drawn with a pattern.
        floor.GetComponent<MeshRenderer>()!.SharedMaterial!.Pattern = SurfacePatterns.Get("stone");
        GameObject ball = Solid("Ball", SimpleMeshes.Sphere(0.6f, 16, 24), new Vector3(3, 2, 0), new Color(0.2f, 0.2f, 0.8f));
        Camera camera = Camera(new Vector3(0, 14, 0), new Vector3(90, 0, 0), Black);
        Sun(new Vector3(45, 0, 0));
        Screen.Resize(320, 240);
        Vector2 Spot(float x, float z)
        {
            Vector3 s = camera.WorldToScreenPoint(new Vector3(x, 0, z));
            return new Vector2(s.X, s.Y);
        }

        Picture frame = default!;
        // Repeats the tiny drift so that the floor has time to settle and the ball alone is left
        // as a mover when the map size is read.
        for (int i = 0; i < 15; i++)
        {
            ball.Transform.Position = new Vector3(3f + (i * 0.002f), 2, 0);
            frame = Render(320, 240);
        }

        int one = RenderWindow.Run(host => host.Renderer.MoverShadowMapSize);
        int full = RenderWindow.Run(host => host.Renderer.ShadowMapSizeInUse);
        Assert.True(frame.Brightness(Spot(3, 2)) < frame.Brightness(Spot(-3, -4)) * 0.75f, "the moving ball's shadow should show on the patterned floor");
        // With one small mover the map may take at most a quarter of the full size; the lower
        // bound of 1 shows that there is a map.
        Assert.InRange(one, 1, full / 4);

        // A second mover far from the first: the map spans both.
        GameObject other = Solid("Other", SimpleMeshes.Sphere(0.6f, 16, 24), new Vector3(-8, 2, -8), new Color(0.2f, 0.8f, 0.2f));
        for (int i = 0; i < 3; i++)
        {
            // Both objects change position from frame to frame, since one that rested could settle
            // and stop counting as a mover.
            other.Transform.Position = new Vector3(-8f + (i * 0.002f), 2, -8);
            ball.Transform.Position = new Vector3(3f - (i * 0.002f), 2, 0);
            frame = Render(320, 240);
        }

        // The movers are now about 11 apart in x and 8 in z, so the map must at least double, yet
        // never exceed the full size.
        Assert.InRange(RenderWindow.Run(host => host.Renderer.MoverShadowMapSize), one * 2, full);
        Assert.True(frame.Brightness(Spot(-8, -6)) < frame.Brightness(Spot(-3, -4)) * 0.75f, "the far mover's shadow should show too");
    }

    [WindowFact]
    public void A_faded_renderer_shows_what_lies_behind_it_while_its_material_stays_opaque()
    {
        using var engine = new EngineFixture();
        Solid("Floor", SimpleMeshes.Plane(30f), Vector3.Zero, Color.White);
        Solid("Target", SimpleMeshes.Box(Vector3.One), new Vector3(0, 0.5f, 0), new Color(0, 0, 1), "Unlit");
        GameObject screen = Solid("Screen", SimpleMeshes.Box(new Vector3(3f, 3f, 0.2f)), new Vector3(0, 1, -3), new Color(1, 0, 0), "Unlit");
        Camera(new Vector3(0, 1, -8), Vector3.Zero, Black);
        Sun(new Vector3(20, 0, 0));
        MeshRenderer renderer = screen.GetComponent<MeshRenderer>()!;

        // Tolerates a red tint: with plain blending, a quarter of red over blue gives about (64,
        // 0, 191), which still has more than twice as much blue as red.
        static int Blue(Picture p) => p.Find((r, g, b) => b > 100 && b > 2 * r && g < 40).Count;
        Picture opaque = Render(320, 180);
        renderer.Alpha = 0.25f;
        Picture faded = Render(320, 180);

        Assert.True(Blue(opaque) < 5, $"the opaque screen should hide the target ({Blue(opaque)} blue pixels)");
        Assert.True(Blue(faded) > 50, $"the faded screen should let the target show through ({Blue(faded)} blue pixels)");
        // The fade belongs to this one renderer; changing the material would also fade whatever
        // else uses it.
        Assert.False(renderer.SharedMaterial!.IsTransparent, "fading must not touch the shared material");
    }

    [WindowFact]
    public void Text_renders_with_the_loaded_font_and_nothing_draws_for_an_empty_string()
    {
        using var engine = new EngineFixture();
        var canvasObject = new GameObject("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var label = new GameObject("Label");
        label.Transform.SetParent(canvasObject.Transform);
        label.AddComponent<RectTransform>().Stretch();
        Text text = label.AddComponent<Text>();
        text.Value = "Hello, café ★ 123";
        text.FontSize = 96;
        text.Alignment = TextAnchor.MiddleCenter;

        Picture drawn = Render(640, 360);
        text.Value = string.Empty;
        Picture empty = Render(640, 360);

        // Asks for the star (0x2605) and the é in the label, because a font without them could
        // still light up enough pixels to pass the count below.
        Assert.True(FontMetrics.Current.Has(0x2605) && FontMetrics.Current.Has('é'), "DejaVu Sans should be loaded with the star and Latin-1 glyphs");
        (int count, Vector2 centre) = drawn.Find((r, g, b) => r > 180 && g > 180 && b > 180);
        Assert.True(count > 1500, $"the text should light up many pixels, got {count}");
        Assert.True(MathF.Abs(centre.X - 320) < 40 && MathF.Abs(centre.Y - 180) < 30, $"centred text should sit around the middle, got {centre}");
        Assert.Equal(0, empty.Find((r, g, b) => r > 180 && g > 180 && b > 180).Count);
    }

    [WindowFact]
    public void A_text_shadow_draws_dark_behind_light_text_offset_down_and_right()
    {
        using var engine = new EngineFixture();
        // The background is about (178, 204, 242): too bright for Dark and too low in red for
        // White, so neither count picks it up.
        Camera(new Vector3(0, 0, -10), Vector3.Zero, new Color(0.7f, 0.8f, 0.95f));
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        var label = new GameObject("Label");
        label.Transform.SetParent(canvasObject.Transform);
        label.AddComponent<RectTransform>().Stretch();
        Text text = label.AddComponent<Text>();
        text.Value = "SCORE: 760";
        text.FontSize = 96;
        text.Alignment = TextAnchor.MiddleCenter;

        // The shadow's 80% black leaves a fifth of the background, about (36, 41, 48), so a limit
        // of 60 catches it.
        static bool Dark(int r, int g, int b) => r < 60 && g < 60 && b < 60;
        static bool White(int r, int g, int b) => r > 240 && g > 240 && b > 240;
        Picture plain = Render(640, 360);
        text.Shadow = new Color(0, 0, 0, 0.8f);
        text.ShadowOffset = new Vector2(4f, 4f);
        Picture shadowed = Render(640, 360);

        Assert.Equal(0, plain.Find(Dark).Count);
        (int dark, Vector2 shadowAt) = shadowed.Find(Dark);
        (int white, Vector2 textAt) = shadowed.Find(White);
        Assert.True(dark > 300, $"the shadow should show beside the glyphs, got {dark} dark pixels");
        Assert.True(white > 1000, "the text itself should still be drawn on top of its shadow");
        // Compares mean positions. The text hides part of its shadow, and what stays visible lies
        // towards the offset, with y growing downwards.
        Assert.True(shadowAt.X > textAt.X && shadowAt.Y > textAt.Y, $"the shadow at {shadowAt} should lie down and right of the text at {textAt}");
    }

    [WindowFact]
    public void A_mesh_of_200000_vertices_is_drawn_whole_in_chunks()
    {
        using var engine = new EngineFixture();
        Mesh sphere = SimpleMeshes.Sphere(3f, 400, 500);
        Assert.True(sphere.VertexCount >= 200_000);
        Solid("Big", sphere, Vector3.Zero, Color.White, "Unlit");
        Camera camera = Camera(new Vector3(0, 0, -10), Vector3.Zero, Black);

        Picture p = Render(320, 240);

        // Read after the render, by which time the mesh has been uploaded.
        int chunks = RenderWindow.Run(host => host.Renderer.GpuChunkCount);
        Assert.True(chunks >= 4, $"a 200k-vertex mesh needs at least 4 chunks of 65,535 vertices, got {chunks}");
        Screen.Resize(320, 240);
        // Stops at 2.7 of the radius of 3, so the rows lie inside the outline and a dark one can
        // only be a gap where a chunk is missing.
        float top = camera.WorldToScreenPoint(new Vector3(0, 2.7f, 0)).Y, bottom = camera.WorldToScreenPoint(new Vector3(0, -2.7f, 0)).Y;
        for (int y = (int)top; y <= (int)bottom; y++)
        {
            Assert.True(p.Brightness(160, y) > 0.9f, $"row {y} of the sphere's middle column should be drawn (every chunk drawn)");
        }

        Assert.True(p.Brightness(5, 5) < 0.1f, "the corner should show the background");
    }

    [WindowFact]
    public void Captures_are_the_window_size_times_the_factor_and_go_only_to_the_given_path()
    {
        using var engine = new EngineFixture();
        Camera(new Vector3(0, 0, -10), Vector3.Zero, new Color(0.2f, 0.3f, 0.4f));
        Solid("Box", SimpleMeshes.Box(Vector3.One), Vector3.Zero, Color.White);
        string direct = Path.Combine(engine.DataPath, "direct.png");
        string queued = Path.Combine(engine.DataPath, "queued.png");
        // Noted beforehand, so that images already in the working directory do not count as stray
        // captures.
        string[] cwdBefore = Directory.GetFiles(Environment.CurrentDirectory, "*.png");

        (int w, int h, bool ok, bool asked) = RenderWindow.Run(host =>
        {
            // Capture writes the frame at once, so one is drawn first. The queued request is only
            // accepted here, and the second Step lets its file be written before the paths are
            // checked.
            host.Step();
            bool captured = host.Renderer.Capture(direct, 2, out _);
            bool requested = ScreenCapture.CaptureScreenshot(queued, 1);
            host.Step();
            return (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), captured, requested);
        });

        Assert.Equal((1280, 720), (w, h));
        Assert.True(ok && asked);
        Assert.Equal((2560, 1440), PngSize(direct));
        Assert.Equal((1280, 720), PngSize(queued));
        // The list must match in full, so an extra file in the data folder fails the test as well.
        Assert.Equal(["direct.png", "queued.png"], Directory.GetFiles(engine.DataPath).Select(Path.GetFileName).Order());
        Assert.Equal(cwdBefore, Directory.GetFiles(Environment.CurrentDirectory, "*.png"));
    }

    [WindowFact]
    public void Meshes_upload_once_per_change_and_are_freed_when_destroyed_or_their_scene_unloads()
    {
        using var engine = new EngineFixture();
        // A scene that builds nothing: loading it removes the current objects and adds no meshes
        // of its own.
        SceneManager.Register("Empty", _ => { });
        Camera(new Vector3(0, 0, -10), Vector3.Zero, Black);
        GameObject a = Solid("A", SimpleMeshes.Box(Vector3.One), Vector3.Zero, Color.White);
        GameObject b = Solid("B", SimpleMeshes.Box(Vector3.One), new Vector3(2, 0, 0), Color.White);
        GameObject kept = Solid("Kept", SimpleMeshes.Box(Vector3.One), new Vector3(-2, 0, 0), Color.White);
        SceneManager.DontDestroyOnLoad(kept);
        Mesh meshA = a.GetComponent<MeshFilter>()!.SharedMesh!, meshB = b.GetComponent<MeshFilter>()!.SharedMesh!;
        int UploadsNow() => RenderWindow.Run(host => host.Renderer.MeshUploads);
        int OnGpu() => RenderWindow.Run(host => host.Renderer.GpuMeshCount);

        // The upload count runs on across tests that share the window, so only the difference from
        // here means anything.
        int start = UploadsNow();
        Render(64, 64);
        // Each object was given its own Box call and so its own mesh; a shared one would upload
        // once.
        Assert.Equal(3, UploadsNow() - start);
        Assert.Equal(3, OnGpu());

        Render(64, 64);
        Assert.Equal(3, UploadsNow() - start);

        // Assigning the vertices marks the mesh as changed. The new upload replaces the old one,
        // so uploads rise to 4 while 3 meshes stay on the GPU.
        meshA.Vertices = meshA.Vertices.Select(v => v * 2f).ToArray();
        Render(64, 64);
        Assert.Equal(4, UploadsNow() - start);
        Assert.Equal(3, OnGpu());

        meshB.Destroy();
        // No frame is drawn in between, so destroying the mesh must free its GPU copy by itself.
        Assert.Equal(2, OnGpu());

        SceneManager.LoadSceneNow("Empty");
        Render(64, 64);
        // Mesh A goes with its scene and B is already gone, which leaves the one kept by
        // DontDestroyOnLoad.
        Assert.Equal(1, OnGpu());
        Assert.True(kept.IsLive(), "the persistent object's mesh stays on the GPU");
    }

    [WindowFact]
    public void Textures_upload_once_per_change_and_are_freed_when_destroyed()
    {
        using var engine = new EngineFixture();
        Camera(new Vector3(0, 0, -10), Vector3.Zero, Black);
        GameObject box = Solid("Box", SimpleMeshes.Box(Vector3.One), Vector3.Zero, Color.White);
        int UploadsNow() => RenderWindow.Run(host => host.Renderer.TextureUploads);
        int OnGpu() => RenderWindow.Run(host => host.Renderer.GpuTextureCount);

        // The renderer's own textures go up on the first frame.
        Render(64, 64);
        int start = UploadsNow(), before = OnGpu();
        // Four pixels of four bytes each: red, green, blue and white.
        var texture = new Texture("Checker", 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        box.GetComponent<MeshRenderer>()!.SharedMaterial!.Texture = texture;

        Render(64, 64);
        Assert.Equal((1, before + 1), (UploadsNow() - start, OnGpu()));

        Render(64, 64);
        Assert.Equal(1, UploadsNow() - start);

        // The pixels stay the same; the mark alone must cause a second upload, which replaces the
        // first instead of adding a texture.
        texture.MarkChanged();
        Render(64, 64);
        Assert.Equal((2, before + 1), (UploadsNow() - start, OnGpu()));

        texture.Destroy();
        Assert.Equal(before, OnGpu());
    }

    /// <summary>
    /// Reads the size from the PNG header: 8 signature bytes, then 4 for the chunk length and 4 for
    /// its type, so the width starts at byte 16 and the height at byte 20, both big-endian. A file
    /// shorter than 24 bytes throws.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        byte[] head = File.ReadAllBytes(path).AsSpan(0, 24).ToArray();
        Assert.Equal((byte)'P', head[1]);
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}
