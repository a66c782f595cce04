using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// What bodies, colliders and joints share: each is in its scene's physics world while it is active (and, where it
/// says so, enabled) and out of it otherwise. Public only because the components are; nothing outside the
/// platform can derive from it or see its members.
/// </summary>
public abstract class PhysicsComponent : Component
{
    private protected PhysicsComponent()
    {
    }

    internal PhysicsWorld? World { get; private set; }

    /// <summary>Whether the component takes part when its object is active.</summary>
    private protected virtual bool TakesPart => true;

    internal override void ActiveChanged(bool active)
    {
        if (active && TakesPart && !IsDestroyed)
        {
            Register();
        }
        else
        {
            Unregister();
        }
    }

    internal override void RunDestroy() => Unregister();

    /// <summary>The world was disposed with its scene: there is nothing left to leave.</summary>
    internal virtual void Detached() => World = null;

    private protected void Register()
    {
        if (World is not null || IsDestroyed)
        {
            return;
        }

        World = GameObject.Scene.GetModule<PhysicsWorld>();
        AddTo(World);
    }

    private protected void Unregister()
    {
        PhysicsWorld? world = World;
        if (world is null)
        {
            return;
        }

        RemoveFrom(world);
        World = null;
        Unregistered();
    }

    private protected abstract void AddTo(PhysicsWorld world);

    private protected abstract void RemoveFrom(PhysicsWorld world);

    /// <summary>Runs after the component has left its world.</summary>
    private protected virtual void Unregistered()
    {
    }
}
