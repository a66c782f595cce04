/*
 * Opens a real 1280 by 720 window, walks the consent flow from the start policy to a placeholder
 * interstitial, and saves a picture at six stops. Clicks go through HeadlessHost as in the other
 * tests, but the window host steps the frames, so each click needs a step of that host before its
 * result can be captured. Only the first and last pictures are read back from disk; for the four
 * between, a successful capture is enough.
 */
using System.Buffers.Binary;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Services;
using static Tumblewick.Tests.Privacy.ConsentScenes;

namespace Tumblewick.Tests.Privacy;

/// <summary>
/// Pictures of the start policy and of a placeholder interstitial in a real window. They go to the folder named by
/// TUMBLEWICK_SHOTS (kept), or to a temporary one. Run under a virtual screen:
/// <c>TUMBLEWICK_SHOTS=/tmp/tumblewick-shots xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test tests/Tumblewick.Tests --filter FullyQualifiedName~ConsentScreenshot</c>
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ConsentScreenshotTests
{
    [WindowFact]
    public void The_start_policy_and_a_placeholder_interstitial_are_drawn_in_a_window()
    {
        using GameFixture game = Begin();
        string? kept = Environment.GetEnvironmentVariable("TUMBLEWICK_SHOTS");
        // An empty variable counts as unset, and the pictures then go under the fixture's data
        // folder.
        string folder = string.IsNullOrEmpty(kept) ? Path.Combine(game.DataPath, "shots") : kept;
        Directory.CreateDirectory(folder);
        string startPolicy = Path.Combine(folder, "start-policy.png");
        string interstitial = Path.Combine(folder, "placeholder-interstitial.png");

        Assert.True(WindowHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, VSync = false, Audio = false }, out WindowHost? host, out string? error), error);
        using (host)
        {
            SceneManager.LoadSceneNow("Privacy");
            Steps(host!, 5);
            Assert.True(host!.Renderer.Capture(startPolicy, 1, out error), error);

            HeadlessHost.Click(AcceptToggle);
            host.Step();
            HeadlessHost.Click(AcceptButton);
            Steps(host, 3);
            Assert.Equal("Game", SceneManager.ActiveSceneName);
            Assert.True(host.Renderer.Capture(Path.Combine(folder, "game-banner.png"), 1, out error), error);
            HeadlessHost.Click(BannerPrivacyButton);
            Steps(host, 2);
            Assert.True(host.Renderer.Capture(Path.Combine(folder, "policy-screen.png"), 1, out error), error);
            HeadlessHost.Click(OpenOptOutDialog);
            Steps(host, 2);
            Assert.True(host.Renderer.Capture(Path.Combine(folder, "opt-out-dialog.png"), 1, out error), error);
            HeadlessHost.Click("Consent/OptOutDialog/Panel/Cancel");
            host.Step();
            HeadlessHost.Click("Consent/Policy/Panel/ShowLinks");
            Steps(host, 2);
            Assert.True(host.Renderer.Capture(Path.Combine(folder, "policy-links.png"), 1, out error), error);
            HeadlessHost.Click(ClosePolicy);
            host.Step();

            // The stand-in's interstitial is ready a second of real time after the request.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // The wait is bounded by real time, not by a number of frames: without vertical sync a
            // frame count says little about the time passed.
            while (!PrimaryAdNetwork.HasInterstitial(PrimaryAdNetwork.DefaultLocation) && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                host.Step();
            }

            PrimaryAdNetwork.ShowInterstitial(PrimaryAdNetwork.DefaultLocation);
            Assert.NotNull(PlaceholderInterstitial.Current);
            Steps(host, 3);
            Assert.True(host.Renderer.Capture(interstitial, 1, out error), error);
        }

        foreach (string file in new[] { startPolicy, interstitial })
        {
            byte[] png = File.ReadAllBytes(file);
            // The width and height are four bytes each at offsets 16 and 20, so the reads below
            // need 24 bytes; the length check comes first and guards the indexing too.
            Assert.True(png.Length > 24 && png[1] == (byte)'P' && png[2] == (byte)'N' && png[3] == (byte)'G', $"{file} is not a PNG");
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, which puts the width at 8 + 4 + 4 = 16 and the height at 20, both
            // big-endian.
            Assert.Equal((1280, 720), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
    }

    private static void Steps(WindowHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
        }
    }
}
