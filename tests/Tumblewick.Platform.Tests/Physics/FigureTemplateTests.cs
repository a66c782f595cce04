/*
 * Checks that a figure loaded from a JSON template equals the one HumanoidFigure.Build makes, and
 * that it survives a fall. Both tests copy the template's text into a ResourceFolder and then
 * instantiate it through Resources, so the write has to come before the load. The first compares
 * parts pairwise by name, the second runs the physics and measures the joints.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Tests.Data;

namespace Tumblewick.Platform.Tests.Physics;

/// <summary>The figure as a template file (HumanoidFigure.json beside this file) matches the one built in code and holds together.</summary>
public sealed class FigureTemplateTests
{
    [Fact]
    public void The_template_file_builds_the_same_figure_as_the_code()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Ragdolls/TestFigure", File.ReadAllText(TemplatePath()));

        GameObject loaded = GameObject.Instantiate(Resources.Load("Ragdolls/TestFigure"), new Vector3(5f, 0f, 0f), Quaternion.Identity);
        // The two figures stand at x = 5 and x = -5, so every matching pair of parts should be
        // exactly 10 m apart along x.
        HumanoidFigure built = HumanoidFigure.Build(new Vector3(-5f, 0f, 0f));

        var loadedParts = new List<Rigidbody>();
        loaded.GetComponentsInChildren(loadedParts);
        Assert.Equal(built.Parts.Count, loadedParts.Count);
        foreach (Rigidbody part in built.Parts)
        {
            // Parts are paired by name, not by list order; a missing or repeated name in the
            // template fails here.
            Rigidbody twin = Assert.Single(loadedParts, p => p.Name == part.Name);
            Assert.Equal(part.Mass, twin.Mass);
            Assert.Equal(part.Tag, twin.Tag);
            Assert.True(twin.ContinuousCollision);
            Vector3 offset = twin.Transform.Position - part.Transform.Position;
            Assert.True(Vector3.Distance(offset, new Vector3(10f, 0f, 0f)) < 1e-4f, $"{part.Name} sits {offset} from its twin");
            CharacterJoint? joint = part.GetComponent<CharacterJoint>();
            CharacterJoint? twinJoint = twin.GetComponent<CharacterJoint>();
            // The hips carry no joint, so both sides must agree on having none before the joint
            // values are compared.
            Assert.Equal(joint is null, twinJoint is null);
            if (joint is not null)
            {
                Assert.Equal(joint.ConnectedBody!.Name, twinJoint!.ConnectedBody!.Name);
                Assert.Equal(joint.Anchor, twinJoint.Anchor);
                Assert.Equal(joint.Axis, twinJoint.Axis);
                Assert.Equal((joint.LowTwistLimit, joint.HighTwistLimit, joint.Swing1Limit, joint.Swing2Limit),
                    (twinJoint.LowTwistLimit, twinJoint.HighTwistLimit, twinJoint.Swing1Limit, twinJoint.Swing2Limit));
            }
        }
    }

    [Fact]
    public void The_template_figure_dropped_on_the_floor_stays_whole()
    {
        using var engine = new EngineFixture();
        using var files = new ResourceFolder();
        files.Write("Ragdolls/TestFigure", File.ReadAllText(TemplatePath()));
        var host = PhysicsScene.StepHost();
        PhysicsScene.Floor();
        GameObject figure = GameObject.Instantiate(Resources.Load("Ragdolls/TestFigure"), new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var joints = new List<CharacterJoint>();
        figure.GetComponentsInChildren(joints);

        host.Run(200);

        // The count comes first because Assert.All passes on an empty list, which would hide a
        // template that lost its joints.
        Assert.Equal(10, joints.Count);
        Assert.All(joints, j => Assert.True(j.Separation < 0.02f, $"{j.Name} drifted {j.Separation} m"));
        Assert.True(PhysicsScene.World.LargestJointSeparation < 0.03f);
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call, so the JSON is read from the
    /// source folder and need not be copied to the output.
    /// </summary>
    private static string TemplatePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "HumanoidFigure.json");
}
