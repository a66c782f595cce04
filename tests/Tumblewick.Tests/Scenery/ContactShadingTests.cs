/*
 * Builds one small level from cubes, applies contact shading to its root, and checks a single
 * named piece per case. Cube sets size and position in world units, so each expected contact
 * height can be worked out from a centre and half a height.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Primitives;
using Tumblewick.Scenery;

namespace Tumblewick.Tests.Scenery;

/// <summary>
/// Which pieces of a level darken where they meet another: those standing on or sunk into a larger piece, at that
/// piece's top; never a platform wider than its pillar, a moving body, or a block floating clear of the floor.
/// </summary>
public sealed class ContactShadingTests
{
    private const float Shade = 0.5f;
    private const float Reach = 0.3f;

    /// <summary>
    /// The floor's top is 0.15 + 0.15 = 0.3, where Crate stands and which SunkWall, starting at 0,
    /// passes through. Crate's top is 0.6 + 0.3 = 0.9, the underside of CrateOnCrate. Platform does
    /// touch its pillar at -1.5 but is twice as wide; Body touches the floor at 0.3 but has a
    /// Rigidbody; Floating starts at 1.75.
    /// </summary>
    [Theory]
    [InlineData("Crate", 0.3f)]
    [InlineData("CrateOnCrate", 0.9f)]
    [InlineData("SunkWall", 0.3f)]
    [InlineData("Platform", null)]
    [InlineData("Body", null)]
    [InlineData("Floating", null)]
    [InlineData("Floor", null)]
    public void A_piece_darkens_at_the_top_of_what_it_stands_on_or_not_at_all(string piece, float? contact)
    {
        using var game = new GameFixture();
        var root = new GameObject("Level");
        Cube(root, "Floor", new Vector3(0f, 0.15f, 0f), new Vector3(8f, 0.3f, 8f));
        Cube(root, "Crate", new Vector3(2f, 0.6f, 2f), new Vector3(0.6f));
        Cube(root, "CrateOnCrate", new Vector3(2f, 1.1f, 2f), new Vector3(0.4f));
        Cube(root, "SunkWall", new Vector3(0f, 0.8f, 4.2f), new Vector3(8f, 1.6f, 0.5f));
        Cube(root, "Pillar", new Vector3(-10f, -3f, 0f), new Vector3(1f, 3f, 1f));
        Cube(root, "Platform", new Vector3(-10f, -1.25f, 0f), new Vector3(2f, 0.5f, 2f));
        Cube(root, "Body", new Vector3(-2f, 0.55f, -2f), new Vector3(0.5f)).AddComponent<Rigidbody>();
        Cube(root, "Floating", new Vector3(-2f, 2f, 2f), new Vector3(0.5f));

        ContactShading.Apply(root, Shade, Reach);

        MeshRenderer r = root.Transform.Find(piece)!.GameObject.GetComponent<MeshRenderer>()!;
        if (contact is float height)
        {
            // Rounding to four decimals absorbs float error in the summed heights; shade and reach
            // must come through unchanged.
            Assert.Equal((height, Shade, Reach), (MathF.Round(r.ContactHeight, 4), r.ContactShade, r.ContactReach));
        }
        else
        {
            Assert.Equal(0f, r.ContactShade);
        }
    }

    private static GameObject Cube(GameObject root, string name, Vector3 at, Vector3 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(root.Transform, keepWorldPose: false);
        obj.Transform.Position = at;
        CubePrimitive cube = obj.AddComponent<CubePrimitive>();
        (cube.Width, cube.Height, cube.Length) = (size.X, size.Y, size.Z);
        cube.UpdatePrimitive();
        obj.AddComponent<MeshRenderer>();
        return obj;
    }
}
