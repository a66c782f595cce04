/*
 * Takes real screenshots in a 320×240 window and checks the files on disk: none outside the
 * editor, then three numbered PNG files at twice the window's size. The fixture stays open after
 * the window host is disposed, because the files are read from its data path.
 */
using System.Buffers.Binary;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Services;

namespace Tumblewick.Tests.Services;

[Collection(WindowCollection.Name)]
public sealed class ScreenShotWindowTests
{
    [WindowFact]
    public void In_a_window_Z_saves_Screens0_to_2_at_twice_its_size_only_in_the_editor()
    {
        using var game = new GameFixture();
        SceneManager.Register("ShotsWindowTest", _ =>
        {
            new GameObject("Camera").AddComponent<Camera>().Transform.Position = new System.Numerics.Vector3(0, 1, -5);
            new GameObject("Shots").AddComponent<ScreenShotMaker>();
        });
        Assert.True(WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, VSync = false, Audio = false }, out WindowHost? host, out string? error), error);
        using (host)
        {
            SceneManager.LoadSceneNow("ShotsWindowTest");
            host!.Step();
            // These presses must be ignored and must not use up numbers either, since the later
            // files still start at 0.
            PressZ(host, 3);
            Assert.Empty(Directory.GetFiles(game.DataPath, "Screens*"));

            Application.IsEditor = true;
            PressZ(host, 3);
        }

        string[] files = Directory.GetFiles(game.DataPath, "Screens*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(["Screens0.png", "Screens1.png", "Screens2.png"], files);
        foreach (string file in files)
        {
            byte[] png = File.ReadAllBytes(Path.Combine(game.DataPath, file));
            // A PNG has an 8-byte signature, then a 4-byte length and the 4-byte IHDR name, which
            // puts the big-endian width at offset 16 and the height at 20. Both end at byte 24, so
            // the length check keeps the reads in range.
            Assert.True(png.Length > 24 && png[1] == (byte)'P' && png[2] == (byte)'N' && png[3] == (byte)'G', $"{file} is not a PNG");
            (int width, int height) = (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.True((width, height) == (640, 480), $"{file} is {width}×{height}; the window was 320×240, so 640×480 was due");
        }
    }

    /// <summary>
    /// Two frames follow each tap, so the next tap starts after a frame without a new press and
    /// counts separately.
    /// </summary>
    private static void PressZ(WindowHost host, int times)
    {
        for (int i = 0; i < times; i++)
        {
            InputState.TapKey(Key.Z);
            host.Step();
            host.Step();
        }
    }
}
