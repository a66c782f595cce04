using System.Numerics;
using Raylib_cs;
using Tumblewick.Platform.Content;
using static Raylib_cs.Raylib;
using Color = Tumblewick.Platform.Content.Color;
using RlColor = Raylib_cs.Color;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// The art pass: surface patterns, light from the ground, fog and the backdrop behind the scene (the sun, distant
/// hills and clouds). Switched off, surfaces are plain colour under the old flat ambient and the sky is a bare gradient.
/// </summary>
public sealed partial class Renderer
{
    private const int PatternSlot = 11;
    private const int HillSteps = 48;
    private const float BackdropDistance = 100f;

    // Degrees below the horizon where the haze reaches its full colour.
    private const float HazeDepth = 35f;

    // Yaw and elevation in degrees, and width in screen heights, of the clouds around the horizon.
    private static readonly (float Yaw, float Elevation, float Width)[] Clouds =
    [
        (-150f, 9f, 0.22f), (-95f, 14f, 0.16f), (-40f, 7f, 0.25f), (10f, 12f, 0.18f),
        (55f, 8f, 0.2f), (100f, 15f, 0.14f), (160f, 10f, 0.24f),
    ];

    private readonly LookLocations _look;
    private uint _patternBound;
    private float _patternScaleSet = -1f;
    private float _patternBlur = 1f;
    private Vector3 _contactSet = new(float.NaN);

    /// <summary>Whether the art pass draws (the default); false draws the plain look, for slow machines and comparisons.</summary>
    public static bool ArtPass
    {
        get => S.ArtPass;
        set => S.ArtPass = value;
    }

    /// <summary>Smooth edges in a window opened with them (GL starts with multisampling on); off draws one sample.</summary>
    public static bool Multisample { get; set; } = true;

    private bool _multisampleSet = true;

    private void ApplyMultisample()
    {
        if (_multisampleSet != Multisample)
        {
            _multisampleSet = Multisample;
            GlMultisample.Set(Multisample);
        }
    }

    private unsafe void SetLookUniforms(Camera camera)
    {
        bool art = ArtPass;
        Light? light = Light.Main;

        // Without the art pass the ground's share is the old flat ambient's darker underside.
        Vector3 ground = light is null
            ? new Vector3(0.3f, 0.3f, 0.33f)
            : art
                ? new Vector3(light.GroundColor.R, light.GroundColor.G, light.GroundColor.B)
                : new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B) * 0.6f;
        SetShaderValue(_litShader, _look.GroundAmbient, &ground, ShaderUniformDataType.Vec3);
        Color horizon = camera.ClearMode == CameraClearMode.SkyGradient ? camera.SkyBottomColor : camera.BackgroundColor;
        var fogColor = new Vector3(horizon.R, horizon.G, horizon.B);
        SetShaderValue(_litShader, _look.FogColor, &fogColor, ShaderUniformDataType.Vec3);
        Vector2 fog = art ? new Vector2(camera.FogStart, camera.FogEnd) : Vector2.Zero;
        SetShaderValue(_litShader, _look.FogRange, &fog, ShaderUniformDataType.Vec2);
        int slot = PatternSlot;
        SetShaderValue(_litShader, _look.Pattern, &slot, ShaderUniformDataType.Int);
        float blur = _patternBlur;
        SetShaderValue(_litShader, _look.PatternBlur, &blur, ShaderUniformDataType.Float);
        _patternBound = 0;
        _patternScaleSet = -1f;
        _contactSet = new Vector3(float.NaN);
    }

    /// <summary>Sets the renderer's contact darkening (height, strength, reach) for the next lit draw when it differs.</summary>
    private unsafe void UseContact(MeshRenderer renderer)
    {
        Vector3 contact = ArtPass && renderer.ContactShade > 0f
            ? new Vector3(renderer.ContactHeight, renderer.ContactShade, renderer.ContactReach)
            : new Vector3(0f, 0f, 1f);
        if (contact != _contactSet)
        {
            _contactSet = contact;
            SetShaderValue(_litShader, _look.Contact, &contact, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>Binds the material's pattern for the next lit draw, touching GL only when it changes.</summary>
    private unsafe void UsePattern(Material? material)
    {
        Texture? pattern = ArtPass ? material?.Pattern : null;
        float scale = 0f;
        if (pattern is { IsDestroyed: false })
        {
            uint id = _textures.Get(pattern, _frame).Id;
            scale = material!.PatternScale;
            if (id != _patternBound)
            {
                _patternBound = id;
                Rlgl.ActiveTextureSlot(PatternSlot);
                Rlgl.EnableTexture(id);
                Rlgl.ActiveTextureSlot(0);
            }
        }

        if (scale != _patternScaleSet)
        {
            _patternScaleSet = scale;
            SetShaderValue(_litShader, _look.PatternScale, &scale, ShaderUniformDataType.Float);
        }
    }

    private void UnbindPattern()
    {
        if (_patternBound != 0)
        {
            Rlgl.ActiveTextureSlot(PatternSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            _patternBound = 0;
        }
    }

    /// <summary>The sun, the clouds and two ranges of hills, drawn flat over the sky before the scene.</summary>
    private static void DrawBackdrop(Camera camera, Camera3D view, int width, int height)
    {
        if (!ArtPass || camera.ClearMode != CameraClearMode.SkyGradient)
        {
            return;
        }

        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        float camYaw = MathF.Atan2(forward.X, forward.Z);
        DrawSkyAndHaze(camera, camYaw, eye, view, width, height);
        Light? light = Light.Main;
        if (light is not null)
        {
            Vector3 toSun = -Vector3.Normalize(light.Transform.Forward);
            if (Vector3.Dot(toSun, forward) > 0.2f && TryProject(eye + (toSun * BackdropDistance), view, width, height, out Vector2 sun))
            {
                float r = height * 0.035f;
                DrawCircleGradient((int)sun.X, (int)sun.Y, r * 4f, new RlColor(255, 250, 225, 110), new RlColor(255, 250, 225, 0));
                DrawCircleV(sun, r, new RlColor(255, 252, 236, 255));
            }
        }

        foreach ((float yaw, float elevation, float cloudWidth) in Clouds)
        {
            Vector3 dir = Direction(yaw * (MathF.PI / 180f), elevation * (MathF.PI / 180f));
            if (Vector3.Dot(dir, forward) > 0.1f && TryProject(eye + (dir * BackdropDistance), view, width, height, out Vector2 at))
            {
                float w = cloudWidth * height, h = w * 0.22f;
                var white = new RlColor(255, 255, 255, 170);
                DrawEllipse((int)at.X, (int)at.Y, w * 0.5f, h, white);
                DrawEllipse((int)(at.X - (w * 0.18f)), (int)(at.Y - (h * 0.6f)), w * 0.24f, h * 0.9f, white);
                DrawEllipse((int)(at.X + (w * 0.12f)), (int)(at.Y - (h * 0.8f)), w * 0.2f, h, white);
            }
        }

        if (camera.HillColor.A <= 0f)
        {
            return;
        }

        Color horizon = camera.SkyBottomColor;
        RlColor foot = Blend(camera.SkyBottomColor, camera.HillColor, 0.2f);
        DrawHills(Blend(camera.HillColor, horizon, 0.6f), foot, 3.2f, 1.7f, camYaw, eye, view, width, height);
        DrawHills(Blend(camera.HillColor, horizon, 0.25f), foot, 2.0f, 2.9f, camYaw, eye, view, width, height);
    }

    /// <summary>
    /// The sky from the screen's top down to the horizon, and below it a haze that darkens towards the hills'
    /// colour with the angle below the horizon, so looking down shows depth rather than more sky.
    /// </summary>
    private static void DrawSkyAndHaze(Camera camera, float camYaw, Vector3 eye, Camera3D view, int width, int height)
    {
        Vector3 level = Direction(camYaw, 0f);
        Vector3 down = Direction(camYaw, -HazeDepth * (MathF.PI / 180f));
        if (!TryProject(eye + (level * BackdropDistance), view, width, height, out Vector2 horizon)
            || !TryProject(eye + (down * BackdropDistance), view, width, height, out Vector2 deep))
        {
            return;
        }

        RlColor top = RaylibColor.From(camera.SkyTopColor), bottom = RaylibColor.From(camera.SkyBottomColor);
        Color hazeBase = camera.HillColor.A > 0f ? camera.HillColor : camera.SkyTopColor;
        RlColor haze = Blend(camera.SkyBottomColor, hazeBase, 0.45f);
        int h = (int)MathF.Round(horizon.Y), d = Math.Max(h + 1, (int)MathF.Round(deep.Y));
        if (h > 0)
        {
            DrawRectangleGradientV(0, 0, width, Math.Min(h, height), top, bottom);
        }

        if (h < height)
        {
            DrawRectangleGradientV(0, h, width, d - h, bottom, haze);
            if (d < height)
            {
                DrawRectangle(0, d, width, height - d, haze);
            }
        }
    }

    /// <summary>
    /// A range of hills whose ridge rises <paramref name="peak"/> degrees at most, shaded from <paramref name="color"/>
    /// at the ridge to <paramref name="foot"/> a little below the horizon, where they sink into the haze.
    /// </summary>
    private static void DrawHills(RlColor color, RlColor foot, float peak, float seed, float camYaw, Vector3 eye, Camera3D view, int width, int height)
    {
        const float span = MathF.PI * 0.75f;
        bool havePrevious = false;
        Vector2 previous = default, previousBottom = default;
        for (int i = 0; i <= HillSteps; i++)
        {
            // The ridge is a function of the absolute yaw, so the hills stay put as the camera turns.
            float yaw = camYaw - span + (2f * span * i / HillSteps);
            float rise = peak * (0.55f + (0.25f * MathF.Sin((yaw * 3f) + seed)) + (0.2f * MathF.Sin((yaw * 7f) + (seed * 2.3f))));
            Vector3 dir = Direction(yaw, rise * (MathF.PI / 180f));
            Vector2 top = default;
            bool ok = Vector3.Dot(dir, new Vector3(MathF.Sin(camYaw), 0f, MathF.Cos(camYaw))) > 0.05f
                && TryProject(eye + (dir * BackdropDistance), view, width, height, out top);
            if (!ok)
            {
                havePrevious = false;
                continue;
            }

            Vector2 bottom = default;
            ok = TryProject(eye + (Direction(yaw, -1.5f * (MathF.PI / 180f)) * BackdropDistance), view, width, height, out bottom);
            if (ok && havePrevious)
            {
                Rlgl.Begin(DrawMode.Triangles);
                Vertex(previous, color);
                Vertex(previousBottom, foot);
                Vertex(bottom, foot);
                Vertex(previous, color);
                Vertex(bottom, foot);
                Vertex(top, color);
                Rlgl.End();
            }

            previous = top;
            previousBottom = bottom;
            havePrevious = ok;
        }
    }

    private static void Vertex(Vector2 at, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    private static Vector3 Direction(float yaw, float elevation) =>
        new(MathF.Sin(yaw) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Cos(yaw) * MathF.Cos(elevation));

    private static bool TryProject(Vector3 worldPoint, Camera3D view, int width, int height, out Vector2 screen)
    {
        screen = GetWorldToScreenEx(Handedness.Point(worldPoint), view, width, height);
        return float.IsFinite(screen.X) && float.IsFinite(screen.Y);
    }

    private static RlColor Blend(Color a, Color b, float t) =>
        RaylibColor.From(new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), 1f));

    private readonly struct LookLocations(Raylib_cs.Shader shader)
    {
        public int GroundAmbient { get; } = GetShaderLocation(shader, "groundAmbient");
        public int Pattern { get; } = GetShaderLocation(shader, "pattern");
        public int PatternScale { get; } = GetShaderLocation(shader, "patternScale");
        public int PatternBlur { get; } = GetShaderLocation(shader, "patternBlur");
        public int FogColor { get; } = GetShaderLocation(shader, "fogColor");
        public int FogRange { get; } = GetShaderLocation(shader, "fogRange");
        public int Contact { get; } = GetShaderLocation(shader, "contact");
    }
}
