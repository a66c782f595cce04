using System.Diagnostics;
using Tumblewick.Platform.Storage;

namespace Tumblewick.Platform.Tests.Storage;

/// <summary>
/// A real child process writes to a store and is killed outright (SIGKILL on Unix), with no
/// chance to dispose or save; reopening the store shows what its commits made durable.
/// </summary>
public sealed class KeyValueStoreCrashTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Committed_writes_survive_a_killed_process()
    {
        RunChildAndKill("commit");

        using KeyValueStore store = KeyValueStore.Open(_folder.Path);
        AssertCommittedWrites(store, intValue: 42, textValue: "kept");
    }

    [Fact]
    public void A_batch_open_when_the_process_is_killed_leaves_none_of_its_writes()
    {
        RunChildAndKill("batch");

        // The batch outgrew the page cache, so its uncommitted pages are in the journal file and
        // reopening has to tell them from the committed ones.
        Assert.True(new FileInfo(Path.Combine(_folder.Path, "prefs.db-wal")).Length > 1_000_000);

        using KeyValueStore store = KeyValueStore.Open(_folder.Path);
        AssertCommittedWrites(store, intValue: 42, textValue: "kept");
        Assert.False(store.HasKey("batch.text"));
        Assert.False(store.HasKey("batch.inner"));
        Assert.False(store.HasKey("batch.filler.0"));
        Assert.False(store.HasKey("batch.filler.19999"));
    }

    private static void AssertCommittedWrites(KeyValueStore store, int intValue, string textValue)
    {
        Assert.Equal(intValue, store.GetInt("committed.int"));
        Assert.Equal(textValue, store.GetString("committed.text"));
        Assert.Equal(2, store.GetInt("committed.overwritten"));
        Assert.False(store.HasKey("committed.deleted"));
        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(i, store.GetInt("committed.many." + i, -1));
        }
    }

    private void RunChildAndKill(string mode)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(ChildPath());
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(_folder.Path);

        using Process child = Process.Start(start) ?? throw new InvalidOperationException("could not start the store crash child");
        Task<string> errors = child.StandardError.ReadToEndAsync();
        try
        {
            // A generous bound so a wedged child fails the test instead of hanging the run.
            string? line = child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();
            Assert.True(line == "READY", $"child said \"{line}\" instead of READY; stderr: {(child.HasExited ? errors.Result : "")}");
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }

            child.WaitForExit();
        }

        Assert.NotEqual(0, child.ExitCode);
    }

    private static string ChildPath()
    {
        // The test project references the child project, so the build copies it beside the tests.
        string path = Path.Combine(AppContext.BaseDirectory, "StoreCrashChild.dll");
        Assert.True(File.Exists(path), $"missing {path}; build the test project so the crash child is copied next to it");
        return path;
    }

    private static string DotnetHost()
    {
        // Under `dotnet test` the host that runs us is the one to run the child with.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
