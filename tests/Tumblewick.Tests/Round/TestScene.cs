using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.Round;

/// <summary>
/// Small scenes built by code. Objects made inside <see cref="Load"/> are built whole before any component wakes, so
/// scene fields set there are in place by OnEnable, as a scene file's would be.
/// </summary>
internal static class TestScene
{
    public const string Name = "Test";

    /// <summary>Builds the scene now and makes it active, without running a frame.</summary>
    public static void Load(Action build, string name = Name)
    {
        SceneManager.Register(name, _ => build());
        SceneManager.LoadSceneNow(name);
    }

    public static GameObject Object(string name, Transform? parent = null, Vector3 position = default, string tag = "")
    {
        var obj = new GameObject(name) { Tag = tag };
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }

        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A simulated box body, gravity off so only the test moves it.</summary>
    public static Rigidbody Body(string name, Vector3 position, float mass = 10f, string tag = "Player", Transform? parent = null)
    {
        GameObject obj = Object(name, parent, position, tag);
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        return body;
    }

    /// <summary>A trigger box with <typeparamref name="T"/> on it.</summary>
    public static T Trigger<T>(string name, Vector3 position, float size = 1f, Transform? parent = null) where T : Component, new()
    {
        GameObject obj = Object(name, parent, position);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, size, size);
        box.IsTrigger = true;
        return obj.AddComponent<T>();
    }

    public static Text Text(string name, Transform? parent = null) => Object(name, parent).AddComponent<Text>();

    public static Image Image(string name, Transform? parent = null) => Object(name, parent).AddComponent<Image>();
}
