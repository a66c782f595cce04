/*
 * Builds the floors, boxes and spheres that the physics tests run on and gives access to the
 * active scene's physics world. New objects land in whichever scene is active, so the engine must
 * exist first. Static shapes get only a collider, while Sphere and Box add a Rigidbody and so are
 * simulated; Record then attaches a recorder to see their contacts.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

/// <summary>Small scene builders for the physics tests. Build inside an <see cref="EngineFixture"/>.</summary>
internal static class PhysicsScene
{
    /// <summary>A host whose every frame is exactly one physics step.</summary>
    public static HeadlessHost StepHost() => new(Time.FixedDeltaTime);

    /// <summary>
    /// Looked up on each read, so after a scene load it gives the new scene's world; keep a
    /// reference to examine the old one.
    /// </summary>
    public static PhysicsWorld World => SceneManager.ActiveScene.GetModule<PhysicsWorld>();

    /// <summary>A static floor whose top is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, float size = 60f, string tag = "Level")
    {
        var floor = new GameObject("Floor") { Tag = tag };
        // The slab is 1 m thick, so its centre lies half a metre below the requested top.
        floor.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        BoxCollider box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static Rigidbody Sphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        Rigidbody rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        // Spheres spin without angular damping; Box keeps the default.
        rb.AngularDrag = 0f;
        return rb;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        Rigidbody rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Reuses a recorder already on the object, so repeated calls share one log.
    /// </summary>
    public static ContactRecorder Record(this Component component) =>
        component.GameObject.GetComponent<ContactRecorder>() ?? component.GameObject.AddComponent<ContactRecorder>();

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
