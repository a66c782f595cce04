/*
 * Checks which material SurfaceMaterials gives to objects of a started level, and which body part
 * it derives from an object's name. The first test needs the whole game running to have real
 * pieces to look up; the second needs only a bare object.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Sound;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Sound;

public sealed class SurfaceMaterialsTests
{
    [Fact]
    public void A_level_piece_sounds_as_its_pattern_and_a_hazards_pad_as_a_spring_but_not_its_neighbours()
    {
        using var game = new GameFixture();
        GameBoot.Install();
        // Stored before the start, since the names looked up below are those of this level's
        // pieces.
        game.Store.SetInt("INT_PREFSLevelNumber", 0);
        GameSceneDriver.StartGame();

        Assert.Equal(SurfaceMaterial.Stone, SurfaceMaterials.Of(Find("StartPlatform")));
        Assert.Equal(SurfaceMaterial.Brick, SurfaceMaterials.Of(Find("Step1")));
        Assert.Equal(SurfaceMaterial.Grass, SurfaceMaterials.Of(Find("Floor")));
        Assert.Equal(SurfaceMaterial.Spring, SurfaceMaterials.Of(Find("Pad")));
        // No object at all still gets a material instead of an error.
        Assert.Equal(SurfaceMaterial.Plastic, SurfaceMaterials.Of(null));
    }

    [Theory]
    [InlineData("Head", BodyPart.Head)]
    [InlineData("Hips", BodyPart.Torso)]
    [InlineData("Spine", BodyPart.Torso)]
    [InlineData("LeftLowerLeg", BodyPart.Limb)]
    public void The_head_sounds_apart_from_the_torso_and_the_limbs(string name, BodyPart part)
    {
        using var game = new GameFixture();
        Assert.Equal(part, SurfaceMaterials.PartOf(new GameObject(name)));
    }

    /// <summary>
    /// The tag is checked as well as the name, so an untagged namesake is passed over. First throws
    /// if nothing matches.
    /// </summary>
    private static GameObject Find(string name)
    {
        var all = new List<MeshRenderer>();
        SceneManager.FindObjectsOfType(all);
        return all.First(r => r.GameObject.Name == name && r.GameObject.CompareTag("Level")).GameObject;
    }
}
