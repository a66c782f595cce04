using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Tests.Core;

/// <summary>A log file that can no longer be written (a full disk) is dropped with one notice; the game goes on.</summary>
public sealed class LogFileTests
{
    [Fact]
    public void A_full_disk_drops_the_log_with_one_error_and_later_lines_still_reach_the_sinks()
    {
        using var engine = new EngineFixture();
        var disk = new FullDisk();
        Log.OpenStream(disk);

        Log.Info("the first line that finds no room");
        Log.Info("a later line");
        Log.CloseFile();

        string notice = Assert.Single(engine.Errors);
        Assert.Contains("log file: cannot be written", notice, StringComparison.Ordinal);
        Assert.Contains("No space left on device", notice, StringComparison.Ordinal);
        Assert.Contains(engine.Lines, static l => l.Text == "a later line");
        Assert.Equal(1, disk.Writes);
    }

    /// <summary>A stream on a disk with no room left: every write fails as the system says it.</summary>
    private sealed class FullDisk : Stream
    {
        public int Writes { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => 0;

        public override long Position { get => 0; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            throw new IOException("No space left on device");
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
