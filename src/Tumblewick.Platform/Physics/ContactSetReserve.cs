using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Tumblewick.Platform.Physics;

/// <summary>
/// Jitter keeps each body's contacts, and each island's bodies, in sets that start small and grow the first time
/// they hold more than ever before: a figure landing on a box it never touched allocated inside the step. Giving
/// every new body and its island room up front keeps the step free of allocations. Jitter exposes no capacity for
/// those sets; they are reached once when a body is made, never in a step. Without the fields (another Jitter
/// version) this does nothing and the sets simply grow as before.
/// </summary>
internal static class ContactSetReserve
{
    /// <summary>Eleven parts of one figure on one box, and a few more for triangles of a mesh.</summary>
    public const int Contacts = 16;

    /// <summary>One figure's eleven parts and the moving level pieces it touches.</summary>
    public const int IslandBodies = 16;

    private const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Instance;

    private static readonly FieldInfo? ContactsField = typeof(RigidBody).GetField("InternalContacts", Internal);

    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Internal);

    public static void Apply(RigidBody body)
    {
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> contacts)
        {
            contacts.EnsureCapacity(Contacts);
        }

        if (body.Island is { } island && IslandBodiesField?.GetValue(island) is HashSet<RigidBody> bodies)
        {
            bodies.EnsureCapacity(IslandBodies);
        }
    }
}
