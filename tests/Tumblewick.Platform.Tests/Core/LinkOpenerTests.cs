/*
 * Checks which program a PATH search picks by placing small shell scripts and looking at the files
 * they leave. The proper opener writes its argument count and first argument to one file, and the
 * planted ones touch another. Application.LaunchBrowser does not wait for the program, so WaitFor
 * polls for the first file before anything is judged. The planted scripts go into the real current
 * and program folders, outside the fixture's data folder, so the test has to delete them itself.
 */
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Tests.Core;

/// <summary>
/// The link opener is started by absolute path: an <c>xdg-open</c> planted in the current folder, the program's
/// folder or a relative PATH entry never runs, even when PATH names those places.
/// </summary>
public sealed class LinkOpenerTests
{
    /// <summary>
    /// A shell would treat the &amp; as the end of the command, so the link arrives whole only if
    /// it is passed as a plain argument.
    /// </summary>
    private const string Url = "https://example.org/policy?a=1&b=2";

    /// <summary>
    /// Each value goes in front of the good folder. ":.:planted:" becomes an empty entry, ".",
    /// "planted", another empty entry and then the absolute folder; Unix shells read an empty entry
    /// as the current folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("planted")]
    [InlineData(":.:planted:")]
    public void A_planted_opener_never_runs_and_the_one_on_an_absolute_PATH_entry_gets_the_link_as_one_argument(string before)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        using var engine = new EngineFixture();
        string system = Path.Combine(engine.DataPath, "system");
        string heard = Path.Combine(engine.DataPath, "heard");
        string ranPlanted = Path.Combine(engine.DataPath, "planted-ran");
        // Writes two lines, the number of arguments and the first of them, so a link split in two
        // would show as a count other than 1.
        Script(Path.Combine(system, "xdg-open"), $"printf '%s\\n' \"$#\" \"$1\" > '{heard}'");
        string relative = Path.Combine(Environment.CurrentDirectory, "planted");
        string[] planted =
        [
            Path.Combine(Environment.CurrentDirectory, "xdg-open"),
            Path.Combine(AppContext.BaseDirectory, "xdg-open"),
            Path.Combine(relative, "xdg-open"),
        ];
        try
        {
            // The current folder and the program's folder can be the same, hence Distinct.
            foreach (string path in planted.Distinct())
            {
                Script(path, $"touch '{ranPlanted}'");
            }

            // The search path is passed in, so the PATH of the test process stays as it is for
            // other tests.
            Application.LaunchBrowser(new Uri(Url), before + Path.PathSeparator + system);

            // This wait comes first because the absence of the planted marker means little until
            // an opener has had time to run.
            Assert.True(WaitFor(heard), "the opener on the absolute PATH entry did not run");
            Assert.Equal(["1", Url], File.ReadAllLines(heard));
            Assert.False(File.Exists(ranPlanted), "a planted xdg-open ran");
        }
        finally
        {
            foreach (string path in planted.Distinct())
            {
                File.Delete(path);
            }

            if (Directory.Exists(relative))
            {
                Directory.Delete(relative, recursive: true);
            }
        }
    }

    [Fact]
    public void Only_absolute_entries_holding_an_executable_count()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var engine = new EngineFixture();
        string plain = Path.Combine(engine.DataPath, "plain");
        string tools = Path.Combine(engine.DataPath, "tools");
        Directory.CreateDirectory(plain);
        File.WriteAllText(Path.Combine(plain, "tumblewick-tool"), "not executable");
        Script(Path.Combine(tools, "tumblewick-tool"), "true");

        // Three relative entries, an absolute folder whose file lacks the execute bit, and the one
        // that counts. Without the last, the second check expects null.
        string searchPath = string.Join(Path.PathSeparator, "", ".", "tools", plain, tools);

        Assert.Equal(Path.Combine(tools, "tumblewick-tool"), ExecutableSearch.Find("tumblewick-tool", searchPath));
        Assert.Null(ExecutableSearch.Find("tumblewick-tool", string.Join(Path.PathSeparator, "", ".", plain)));
    }

    private static void Script(string path, string body)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Unix file modes are not supported on Windows; elsewhere the script could not be started
        // without the execute bit.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>The opener is started, not waited for: give it a moment to write its file.</summary>
    private static bool WaitFor(string path)
    {
        // At most 200 waits of 50 ms, about ten seconds.
        for (int i = 0; i < 200 && !File.Exists(path); i++)
        {
            Thread.Sleep(50);
        }

        // The shell creates the file before printf fills it, so a short extra wait lets the
        // content arrive.
        Thread.Sleep(100);
        return File.Exists(path);
    }
}
