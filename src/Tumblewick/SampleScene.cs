using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick;

/// <summary>A small scene built in code, opened until the game's own scenes exist.</summary>
internal static class SampleScene
{
    public const string Name = "Sample";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(10, 0.2f, 10);
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, 2, 0);
        box.AddComponent<Spinner>();
    }

    /// <summary>Turns its object a little every frame.</summary>
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 90f * Time.DeltaTime);
    }
}
