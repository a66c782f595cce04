/*
 * Drops a one-metre box on a floor and checks which collision enters reach the listeners. Each
 * test attaches its recorders before it advances the host, because they log only what they are
 * told from then on. One test checks the contents of a single hit from both sides; the other
 * traces the box's lowest corner itself and holds the reported steps against that trace.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Platform.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void A_box_dropped_five_metres_reports_one_enter_with_its_impact_speed_and_the_floors_tag()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        BoxCollider floor = PhysicsScene.Floor(tag: "Level");
        ContactRecorder floorLog = floor.Record();
        Rigidbody box = PhysicsScene.Box("Crate", new Vector3(0f, 5.5f, 0f), Vector3.One);
        ContactRecorder boxLog = box.Record();

        host.RunSeconds(3f);

        Collision hit = Assert.Single(boxLog.Collisions);
        Assert.Equal("Level", hit.GameObject.Tag);
        Assert.Same(floor, hit.Collider);
        // The box's centre falls from 5.5 m to 0.5 m, so at 9.81 m/s² it lands at sqrt(2 · 9.81 ·
        // 5) ≈ 9.9 m/s.
        Assert.InRange(hit.RelativeVelocity.Length(), 9.6f, 10.2f);
        Assert.True(hit.RelativeVelocity.Y > 9f, $"the floor rises toward the box at {hit.RelativeVelocity}");
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, p => Assert.InRange(p.Y, -0.2f, 0.2f));
        Collision seen = Assert.Single(floorLog.Collisions);
        Assert.Equal(box.GetComponent<BoxCollider>(), seen.Collider);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        // The body's own velocity, read inside the callback, has already lost the impact speed, so
        // a listener must take that from RelativeVelocity.
        Assert.InRange(boxLog.VelocityAtCollision[0].Length(), 0f, 3f);
    }

    [Fact]
    public void A_bouncing_box_reports_each_new_touch_and_nothing_while_it_stays_down()
    {
        using var engine = new EngineFixture();
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        Rigidbody box = PhysicsScene.Box("Crate", new Vector3(0f, 5.5f, 0f), Vector3.One);
        box.Restitution = 0.7f;
        ContactRecorder log = box.Record();
        var lowest = new List<float>();
        var enters = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            int before = log.Collisions.Count;
            host.Step();
            lowest.Add(LowestCorner(box.Transform));
            if (log.Collisions.Count > before)
            {
                enters.Add(i);
            }
        }

        Assert.True(enters.Count >= 4, $"the box reported {enters.Count} touches");
        for (int k = 1; k < enters.Count; k++)
        {
            // With touches at steps 50 and 90 this searches heights 50 to 89, so one sample above
            // 3 mm between the two is enough.
            bool leftTheFloor = lowest.Skip(enters[k - 1]).Take(enters[k] - enters[k - 1]).Any(y => y > 0.003f);
            Assert.True(leftTheFloor, $"touch at step {enters[k]} came without leaving the floor after step {enters[k - 1]}");
        }

        // Every flight longer than 0.16 s that ends on the floor is reported within a step of landing.
        int flight = 0;
        for (int i = 0; i < lowest.Count; i++)
        {
            if (lowest[i] > 0.01f)
            {
                flight++;
                continue;
            }

            // Only a low point under 1 mm after more than 8 airborne steps demands a report; one
            // between 1 mm and 1 cm just ends the flight.
            if (flight > 8 && lowest[i] < 0.001f)
            {
                Assert.True(enters.Any(e => Math.Abs(e - i) <= 1), $"landing at step {i} was not reported");
            }

            flight = 0;
        }
    }

    private static float LowestCorner(Transform t)
    {
        float lowest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on x, y and z, so i = 5 gives (0.5, -0.5,
            // 0.5).
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            lowest = MathF.Min(lowest, t.TransformPoint(corner).Y);
        }

        return lowest;
    }
}
