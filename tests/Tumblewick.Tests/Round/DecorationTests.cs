/*
 * Steps two scene components through time and checks them on either side of the moment they should
 * act: DisableAfterTime, which hides its object after two seconds, and RotateObject, which turns
 * its object at a rate in degrees per second. Each test creates the GameFixture first, then loads
 * a fresh scene and steps a host. The hiding tests use their own host with a fixed frame, the
 * spinner the fixture's host.
 */
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Round;

namespace Tumblewick.Tests.Round;

public sealed class DecorationTests
{
    // 2 s is not a whole number of these frames: frame 66 ends at 1.98 s, frame 67 at 2.01 s.
    private const float Frame = 0.03f;

    [Fact]
    public void A_self_hiding_element_hides_on_the_first_frame_after_2s_and_counts_again_when_shown()
    {
        using var game = new GameFixture();
        var host = new HeadlessHost(Frame);
        GameObject notice = Notice();

        host.Run(66);
        Assert.True(notice.ActiveSelf, "hidden at 1.98 s");
        host.Step();
        Assert.False(notice.ActiveSelf, "still shown at 2.01 s");

        notice.SetActive(true);
        // The second showing gets the full 66 frames and one more, so an element that counted down
        // just once would stay visible here.
        host.Run(66);
        Assert.True(notice.ActiveSelf, "shown again, it hid before 2 s");
        host.Step();
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Showing_an_element_again_before_it_hid_restarts_its_two_seconds()
    {
        using var game = new GameFixture();
        var host = new HeadlessHost(Frame);
        GameObject notice = Notice();
        // 50 frames are 1.5 s. Were that time kept, the element would hide 17 frames into the next
        // 66.
        host.Run(50);

        notice.SetActive(false);
        notice.SetActive(true);
        host.Run(66);

        Assert.True(notice.ActiveSelf, "the element kept counting from its first showing");
        host.Step();
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void A_spinner_at_90_degrees_per_second_about_y_turns_a_quarter_turn_per_second_about_its_own_up()
    {
        using var game = new GameFixture();
        Quaternion start = EulerMath.FromEuler(30f, 0f, 20f);
        Transform? spinner = null;
        TestScene.Load(() =>
        {
            spinner = TestScene.Object("Spinner").Transform;
            spinner.Rotation = start;
            SceneFields.Set(spinner.GameObject.AddComponent<RotateObject>(), "_direction", new Vector3(0f, 90f, 0f));
        });

        game.Host.RunSeconds(1f);
        // The right-hand factor acts first, so the quarter turn is about the spinner's own tilted
        // axis; swapped factors would turn it about world up.
        AssertTurned(start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), spinner!.Rotation);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, start), spinner.Up) < 1e-4f, "the spinner's own up axis moved");

        // Three more quarter turns complete 360 degrees.
        game.Host.RunSeconds(3f);
        AssertTurned(start, spinner.Rotation);
    }

    private static GameObject Notice()
    {
        GameObject? notice = null;
        TestScene.Load(() =>
        {
            notice = TestScene.Object("Notice");
            notice.AddComponent<DisableAfterTime>();
        });
        return notice!;
    }

    private static void AssertTurned(Quaternion expected, Quaternion actual)
    {
        // The dot product is the cosine of half the angle between the rotations. Abs makes q and
        // -q, the same rotation, compare equal, and Clamp keeps rounding above 1 from turning Acos
        // into NaN.
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(expected, actual)), 0f, 1f)) * (180f / MathF.PI);
        Assert.True(degrees < 0.5f, $"off by {degrees}°");
    }
}
