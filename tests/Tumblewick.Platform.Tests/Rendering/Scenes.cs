/*
 * Builds the objects a rendering test needs and draws them to a Picture. Solid, Camera and Sun
 * each create a new GameObject and return it or its main component, so a test can adjust it before
 * calling Render. Render runs its callback through RenderWindow and gives the Picture the same
 * width and height as the pixels it asks for.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>Small scene builders shared by the rendering tests.</summary>
internal static class Scenes
{
    public static GameObject Solid(string name, Mesh mesh, Vector3 position, Color color, string shader = "Diffuse")
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Each call makes its own Material, so changing the pattern or colour of one solid leaves
        // the others alone. The shader name must be one that Shader.Find knows.
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!) { Color = color };
        return obj;
    }

    public static Camera Camera(Vector3 position, Vector3 eulerDegrees, Color background)
    {
        var obj = new GameObject("Camera");
        obj.Transform.SetPositionAndRotation(position, EulerMath.FromEuler(eulerDegrees));
        Camera camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = background;
        return camera;
    }

    public static Light Sun(Vector3 eulerDegrees, bool shadows = true)
    {
        var obj = new GameObject("Sun");
        obj.Transform.Rotation = EulerMath.FromEuler(eulerDegrees);
        Light light = obj.AddComponent<Light>();
        light.Shadows = shadows;
        return light;
    }

    /// <summary>Draws the loaded scenes off-screen at the given size.</summary>
    public static Picture Render(int width, int height) =>
        RenderWindow.Run(host => new Picture(width, height, host.Renderer.RenderPixels(width, height)));
}
