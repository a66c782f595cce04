/*
 * Checks that CameraOrbit keeps its target framed while it follows, orbits, zooms and avoids
 * walls, and that Camera projection and CameraShake agree with it. Each test creates an
 * EngineFixture, sets the screen to 1280 × 720, since the pixel numbers depend on it, and builds
 * the same camera and target with Rig. Frames are then run through engine.Host, with pointer input
 * set between them so that a later frame reads it. Results are mostly judged by where the target
 * lands on the view, with 0.5, 0.5 as the middle. Many tests first run some frames so that the
 * follow motion has settled before anything is measured.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>The orbiting follow camera, driven by scripted pointer input through the headless host.</summary>
public sealed class CameraOrbitTests
{
    /// <summary>
    /// The check runs after every frame, not just at the end, because a target that leaves the view
    /// for a moment and returns is a failure as well. The margins keep it 5 % away from each edge,
    /// and the depth must lie beyond the near plane, since a point behind the camera can still
    /// project to plausible X and Y values.
    /// </summary>
    [Theory]
    [InlineData(6f)]
    [InlineData(60f)]
    public void A_moving_target_stays_in_view(float speed)
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        (Camera camera, CameraOrbit orbit, Transform target) = Rig();
        target.GameObject.AddComponent<Wander>().Speed = speed;

        for (int frame = 0; frame < 400; frame++)
        {
            engine.Host.Step();
            Vector3 v = camera.WorldToViewportPoint(target.Position);
            Assert.True(v.Z > camera.NearClipPlane && v.X > 0.05f && v.X < 0.95f && v.Y > 0.05f && v.Y < 0.95f,
                $"frame {frame}: the target at {target.Position} is off view at {v} (speed {speed} m/s)");
        }

        // The second half of the condition lets the slow case pass outright; only the 60 m/s run
        // has to show a gap between the focus and the target.
        Assert.True(Vector3.Distance(orbit.Focus, target.Position) > 0.01f || speed < 10f, "a fast target is followed with some lag (smoothly, not locked)");
    }

    [Fact]
    public void Dragging_orbits_around_the_target_and_the_wheel_zooms()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        (Camera camera, CameraOrbit orbit, Transform target) = Rig();
        engine.Host.Run(30);
        Vector3 before = Flat(camera.Transform.Position - target.Position);
        float distance = Vector3.Distance(camera.Transform.Position, target.Position);

        // The pointer is moved and given a frame before the press, so that its jump to the
        // starting point is not taken as part of the drag. Only the 100 pixels from 400 to 500
        // should turn the camera.
        InputState.MovePointer(new Vector2(400, 300));
        engine.Host.Step();
        InputState.PressPointer();
        engine.Host.Step();
        InputState.MovePointer(new Vector2(500, 300));
        engine.Host.Step();
        InputState.ReleasePointer();
        engine.Host.Step();

        Vector3 after = Flat(camera.Transform.Position - target.Position);
        // Both vectors are flat, so their cross product points along Y, and Atan2 of it and the
        // dot product gives the signed turn about the vertical. The sign is dropped below, so the
        // direction of turning is not checked. The method works only for turns under 180°, which
        // limits how long the test drag may be.
        float turned = MathF.Atan2(Vector3.Cross(before, after).Y, Vector3.Dot(before, after)) * 180f / MathF.PI;
        Assert.True(MathF.Abs(MathF.Abs(turned) - (100f * orbit.DegreesPerPixel)) < 0.5f, $"a 100-pixel drag should turn the camera {100f * orbit.DegreesPerPixel}° about the target, turned {turned}°");
        Assert.True(MathF.Abs(Vector3.Distance(camera.Transform.Position, target.Position) - distance) < 1e-3f, "orbiting keeps the distance");
        Vector3 centre = camera.WorldToViewportPoint(target.Position);
        Assert.True(MathF.Abs(centre.X - 0.5f) < 0.01f && MathF.Abs(centre.Y - 0.5f) < 0.01f, $"the target stays in the middle, got {centre}");

        // Each notch multiplies the distance by ZoomPerNotch, so two notches give its square. One
        // frame must be enough, so zooming is expected to take effect at once and not ease in.
        InputState.ScrollWheel(2f);
        engine.Host.Step();
        float zoomed = Vector3.Distance(camera.Transform.Position, target.Position);
        Assert.True(MathF.Abs(zoomed - (distance * orbit.ZoomPerNotch * orbit.ZoomPerNotch)) < 1e-3f, $"two notches should bring the camera to {distance * orbit.ZoomPerNotch * orbit.ZoomPerNotch}, it is at {zoomed}");

        // A hundred notches would shrink the distance to almost nothing, so only the lower limit
        // can stop the camera at MinDistance.
        InputState.ScrollWheel(100f);
        engine.Host.Step();
        Assert.True(MathF.Abs(Vector3.Distance(camera.Transform.Position, target.Position) - orbit.MinDistance) < 1e-3f, "zoom stops at the closest distance");
    }

    [Fact]
    public void A_press_on_the_ui_does_not_orbit()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        (Camera camera, CameraOrbit orbit, _) = Rig();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        // The image is stretched over the whole canvas, so the press lands on the UI wherever the
        // pointer is.
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        engine.Host.Run(10);
        float yaw = orbit.Yaw;

        InputState.MovePointer(new Vector2(400, 300));
        InputState.PressPointer();
        engine.Host.Step();
        InputState.MovePointer(new Vector2(600, 300));
        engine.Host.Step();

        // Exact equality, after a drag of 200 pixels that began on the panel: even a small turn
        // would mean that the press got through.
        Assert.Equal(yaw, orbit.Yaw);
        Assert.True(camera.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabled_it_leaves_the_camera_alone_and_enabled_again_it_resumes_without_a_jump()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        (Camera camera, CameraOrbit orbit, Transform target) = Rig();
        engine.Host.Run(20);

        orbit.Enabled = false;
        Vector3 position = camera.Transform.Position;
        Quaternion rotation = camera.Transform.Rotation;
        // Moves the target 5 m and adds a press, a drag and wheel turns while the orbit is off.
        // None of it may reach the camera now, or arrive all at once when the orbit is enabled
        // again. The pointer is released before that, so no drag is in progress on resuming.
        target.Position += new Vector3(3, 0, 4);
        InputState.PressPointer();
        engine.Host.Step();
        InputState.MovePointer(new Vector2(300, 100));
        InputState.ScrollWheel(3f);
        engine.Host.Run(20);
        InputState.ReleasePointer();
        engine.Host.Step();

        Assert.Equal(position, camera.Transform.Position);
        Assert.Equal(rotation, camera.Transform.Rotation);

        orbit.Enabled = true;
        engine.Host.Step();
        // The target is 5 m away from where the camera left it, so a first frame that snapped to
        // it would break this limit. The 240 frames that follow give the smooth approach time to
        // finish.
        Assert.True(Vector3.Distance(position, camera.Transform.Position) < 0.5f, "re-enabling should not make the camera jump");
        engine.Host.Run(240);
        Vector3 v = camera.WorldToViewportPoint(target.Position);
        Assert.True(MathF.Abs(v.X - 0.5f) < 0.02f && MathF.Abs(v.Y - 0.5f) < 0.02f, $"then it settles on the target again, got {v}");
    }

    [Fact]
    public void Projection_puts_plus_x_right_and_plus_y_up_and_rays_go_back_through_the_pixel()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        (Camera camera, _, _) = Rig();
        // Placed by hand with no frame run afterwards, so the orbit does not overwrite the pose.
        // The camera looks along +z from z = −10, which puts the point at z = −20 behind it.
        camera.Transform.SetPositionAndRotation(new Vector3(0, 0, -10), Quaternion.Identity);

        Vector3 right = camera.WorldToViewportPoint(new Vector3(2, 0, 0));
        Vector3 up = camera.WorldToViewportPoint(new Vector3(0, 2, 0));
        Vector3 behind = camera.WorldToViewportPoint(new Vector3(0, 0, -20));
        Assert.True(right.X > 0.5f && MathF.Abs(right.Y - 0.5f) < 1e-4f);
        Assert.True(up.Y > 0.5f && camera.WorldToScreenPoint(new Vector3(0, 2, 0)).Y < 360f, "up is higher on screen, which is a smaller pixel row");
        Assert.True(behind.Z < 0f);

        var world = new Vector3(1.5f, -0.7f, 3f);
        Vector3 pixel = camera.WorldToScreenPoint(world);
        (Vector3 origin, Vector3 dir) = camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));
        // The point on the ray nearest to the world point, found by projecting onto the direction.
        // This is right only if ScreenPointToRay returns a direction of length 1, so the check
        // covers that too.
        Vector3 closest = origin + (dir * Vector3.Dot(world - origin, dir));
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, "the ray through a point's pixel passes through the point");
    }

    /// <summary>
    /// With the wall at −6.5 the near face is 6 m from the target, and the camera must stay in
    /// front of it. At −2 the near face is only 1.5 m away, and the camera must stand behind the
    /// far face, at z below −2.5.
    /// </summary>
    [Theory]
    [InlineData(-6.5f, false, "pulled in, in front of the wall")]
    [InlineData(-2f, true, "beyond the wall, which stands too close to the target to frame it in front")]
    public void A_wall_between_the_target_and_the_wanted_place_never_has_the_camera_inside_it(float wallZ, bool beyond, string where)
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        (Camera camera, CameraOrbit orbit, Transform target) = Rig();
        orbit.Pitch = 10f;
        orbit.AvoidGeometry = true;
        orbit.SeeThroughBelow = 0.5f;

        // The camera wants to stand about 9.8 m behind the target (z ≈ −9.8); the wall is 1 m thick.
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, wallZ);
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 20f, 1f);
        float near = wallZ + 0.5f, far = wallZ - 0.5f;
        for (int frame = 0; frame < 60; frame++)
        {
            engine.Host.Step();
            float z = camera.Transform.Position.Z;
            // Requires the camera to keep 90 % of CollisionRadius from the face on its side, which
            // leaves a little tolerance. It is tested from the first frame on, so passing through
            // the wall on the way to a good place fails too.
            bool clear = beyond ? z < far - (0.9f * orbit.CollisionRadius) : z > near + (0.9f * orbit.CollisionRadius);
            Assert.True(clear, $"frame {frame}: the camera at z {z} should stand {where} (the wall spans z {far} .. {near})");
        }

        Vector3 v = camera.WorldToViewportPoint(target.Position);
        Assert.True(MathF.Abs(v.X - 0.5f) < 0.01f && MathF.Abs(v.Y - 0.5f) < 0.01f, $"it still looks at the target ({v})");

        wall.SetActive(false);
        float before = orbit.PlacedDistance;
        engine.Host.Step();
        // Only the pulled-in case is tested here, because a camera already beyond the wall has no
        // way to ease out. PlacedDistance is where the camera really stands, and Distance is where
        // it wants to be.
        Assert.True(beyond || orbit.PlacedDistance - before < 1f, "it eases back out, not in one jump");
        engine.Host.Run(200);
        Assert.True(MathF.Abs(orbit.PlacedDistance - orbit.Distance) < 0.01f, $"with the wall gone it returns to its distance ({orbit.PlacedDistance} of {orbit.Distance})");
    }

    /// <summary>
    /// The orbit holds the target at pixel 640, 360, the middle of the screen, so any offset from
    /// there comes from the shake.
    /// </summary>
    [Fact]
    public void A_shake_moves_the_view_by_its_pixels_and_then_settles()
    {
        using var engine = new EngineFixture();
        Screen.Resize(1280, 720);
        (Camera camera, _, Transform target) = Rig();
        CameraShake shake = camera.GameObject.AddComponent<CameraShake>();
        engine.Host.Run(30);

        shake.Kick(8f, 0.25f);
        float largest = 0f;
        for (int frame = 0; frame < 10; frame++)
        {
            engine.Host.Step();
            Vector3 p = camera.WorldToScreenPoint(target.Position);
            float off = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(640f, 360f));
            // Half a pixel is allowed above the strength of 8 passed to Kick. The lower limit of 2
            // after the loop keeps the test from passing when the shake does nothing.
            Assert.True(off < 8.5f, $"frame {frame}: the target moved {off} px, more than the shake's 8");
            largest = Math.Max(largest, off);
        }

        Assert.True(largest > 2f, $"the shake should move the view by a few pixels (at most {largest} px)");
        engine.Host.Run(30);
        Vector3 rest = camera.WorldToScreenPoint(target.Position);
        Assert.True(Vector2.Distance(new Vector2(rest.X, rest.Y), new Vector2(640f, 360f)) < 0.01f, "after the shake the target is centred again");
    }

    /// <summary>
    /// The target stands 1 m above the origin, with the camera behind it on −z and tilted down 15°.
    /// No frame is run here, so the camera keeps this starting pose until a test steps the host.
    /// </summary>
    private static (Camera Camera, CameraOrbit Orbit, Transform Target) Rig()
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0, 1, 0);
        var cam = new GameObject("Camera");
        cam.Transform.SetPositionAndRotation(new Vector3(0, 4, -10), EulerMath.FromEuler(15, 0, 0));
        Camera camera = cam.AddComponent<Camera>();
        CameraOrbit orbit = cam.AddComponent<CameraOrbit>();
        orbit.Target = target.Transform;
        orbit.Distance = 10f;
        return (camera, orbit, target.Transform);
    }

    /// <summary>
    /// Drops the height so that only the heading about the target is compared, whatever the
    /// camera's pitch.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Moves along a looping path at a set speed, turning sharply now and then.</summary>
    private sealed class Wander : Behaviour
    {
        public float Speed { get; set; } = 5f;

        protected internal override void Update()
        {
            // The heading depends on the frame count and not on elapsed time. The three axes use
            // different frequencies, so the path keeps changing direction.
            float t = Time.FrameCount * 0.05f;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(t), 0.4f * MathF.Sin(3f * t), MathF.Sin(t * 1.7f)));
            // The direction has length 1, so the target covers exactly Speed × DeltaTime in a
            // frame, however sharply it turns.
            Transform.Position += dir * Speed * Time.DeltaTime;
        }
    }
}
