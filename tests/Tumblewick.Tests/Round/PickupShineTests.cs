/*
 * Runs the coin and star pickup templates for 200 frames and checks that only the child object
 * "Model" bobs and glints, while the root's position and the trigger's centre keep the values they
 * were placed with.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Tests.Round;

public sealed class PickupShineTests
{
    [Theory]
    [InlineData("Pickups/Coin")]
    [InlineData("Pickups/Star")]
    public void A_pickup_model_bobs_and_glints_while_its_trigger_stays_where_the_level_put_it(string file)
    {
        using var game = new GameFixture();
        GameBoot.Install();
        var at = new Vector3(2f, 3f, 4f);
        GameObject? pickup = null;
        TestScene.Load(() => pickup = Resources.Load(file).Instantiate(at, Quaternion.Identity));
        Transform model = SceneManager.Find(pickup!.Name + "/Model")!.Transform;
        SphereCollider trigger = pickup.GetComponent<SphereCollider>()!;
        var renderers = new List<MeshRenderer>();
        model.GameObject.GetComponentsInChildren(renderers);

        float lowest = float.MaxValue, highest = float.MinValue, brightest = 0f;
        for (int i = 0; i < 200; i++)
        {
            game.Host.Step();
            // Checked in each frame rather than once at the end, because a root that moved and
            // came back by the last frame would otherwise go unnoticed.
            Assert.Equal(at, pickup.Transform.Position);
            Assert.Equal(Vector3.Zero, trigger.Center);
            lowest = Math.Min(lowest, model.Position.Y);
            highest = Math.Max(highest, model.Position.Y);
            brightest = Math.Max(brightest, renderers[0].Emission.R);
        }

        // The range is peak to peak: a model that never moves gives 0 and fails the lower bound,
        // and one that swings too far fails the upper.
        Assert.InRange(highest - lowest, 0.1f, 0.2f);
        Assert.True(brightest > 0.3f, $"the model should glint now and then, its brightest emission was {brightest:0.00}");
    }
}
