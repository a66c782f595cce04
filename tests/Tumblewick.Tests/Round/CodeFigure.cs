using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Round;

namespace Tumblewick.Tests.Round;

/// <summary>
/// A figure built by code: a root with <see cref="RagdollController"/> and simulated boxes spaced 3 m apart along x
/// (no contacts), "Hips" first and the main body. With <c>jointed</c> the second part hangs on a character joint
/// whose projection starts off. Bodies start with gravity off; the controller freezes them when it starts.
/// </summary>
internal sealed class CodeFigure
{
    private CodeFigure(int parts, float mass, bool jointed)
    {
        Root = TestScene.Object("Figure", position: new Vector3(0f, 5f, 0f));
        var bodies = new Rigidbody[parts];
        for (int i = 0; i < parts; i++)
        {
            bodies[i] = TestScene.Body(i == 0 ? "Hips" : "Part" + i, new Vector3(3f * i, 0f, 0f), mass, parent: Root.Transform);
        }

        if (jointed && parts > 1)
        {
            Joint = bodies[1].GameObject.AddComponent<CharacterJoint>();
            Joint.ConnectedBody = bodies[0];
            Joint.EnableProjection = false;
        }

        Controller = Root.AddComponent<RagdollController>();
        SceneFields.Set(Controller, "_rigidBodies", bodies);
        SceneFields.Set(Controller, "_body", bodies[0]);
        Bodies = bodies;
    }

    public GameObject Root { get; }

    public RagdollController Controller { get; }

    public IReadOnlyList<Rigidbody> Bodies { get; }

    public CharacterJoint? Joint { get; }

    public Rigidbody Hips => Bodies[0];

    /// <summary>Builds the figure in a fresh scene and runs the first frame (the controller starts and freezes it).</summary>
    public static CodeFigure Start(GameFixture game, int parts = 3, float mass = 10f, bool jointed = false)
    {
        CodeFigure? figure = null;
        TestScene.Load(() => figure = new CodeFigure(parts, mass, jointed));
        game.Host.Step();
        return figure!;
    }

    /// <summary>Unfreezes the figure as the launch does, keeping gravity off.</summary>
    public CodeFigure Unfreeze()
    {
        Controller.SetRigidBodyPhysicsEnabled(true);
        return this;
    }
}
