/*
 * Checks that DisplayProbe.Problem names the display variable that leads nowhere and returns null
 * once a socket answers. The display settings are passed as arguments, so the process's own
 * environment is left alone. Unix sockets stand in for a compositor, and on other systems than
 * Linux the tests return early.
 */
using System.Globalization;
using System.Net.Sockets;
using Tumblewick.Platform.Host;

namespace Tumblewick.Platform.Tests.Rendering;

/// <summary>The display is connected to before any window call, so one that does not answer is reported, not crashed on.</summary>
/// <remarks>In the engine's collection: Xlib calls must not overlap a window test's.</remarks>
public sealed class DisplayProbeTests
{
    [Fact]
    public void No_display_variables_and_an_X_server_that_does_not_answer_are_reported()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Takes the first number from 99 to 998 that has no X socket file, so no running server
        // can answer on it.
        int free = Enumerable.Range(99, 900).First(static n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        string dead = ":" + free.ToString(CultureInfo.InvariantCulture);

        Assert.Contains("DISPLAY and WAYLAND_DISPLAY are unset", DisplayProbe.Problem(null, null, null), StringComparison.Ordinal);
        Assert.Contains($"DISPLAY={dead} does not answer", DisplayProbe.Problem(dead, null, null), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_Wayland_display_counts_only_when_its_socket_answers(bool listening, bool absoluteName)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string runtime = Directory.CreateTempSubdirectory("tumblewick-wl-").FullName;
        string socket = Path.Combine(runtime, "wayland-test");
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (listening)
            {
                server.Bind(new UnixDomainSocketEndPoint(socket));
                // Listening is enough for a client to connect; nothing has to accept.
                server.Listen(1);
            }

            // An absolute name is passed without a runtime directory, which shows that it is used
            // as it stands; a relative one is looked up in that directory.
            string? problem = DisplayProbe.Problem(null, absoluteName ? socket : "wayland-test", absoluteName ? null : runtime);

            if (listening)
            {
                Assert.Null(problem);
            }
            else
            {
                Assert.Contains("WAYLAND_DISPLAY=wayland-test does not answer", problem, StringComparison.Ordinal);
            }
        }
        finally
        {
            // Closes the socket before its directory is deleted; the second dispose from the using
            // does nothing.
            server.Dispose();
            Directory.Delete(runtime, recursive: true);
        }
    }
}
