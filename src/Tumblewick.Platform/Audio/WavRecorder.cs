using System.Collections.Concurrent;
using System.Text;

namespace Tumblewick.Platform.Audio;

/// <summary>
/// Writes the mix to a 16-bit stereo WAV file. The frame loop only copies samples into a chunk; full chunks are
/// written by a thread of the recorder's own, so the main thread never waits on the disk. Closing writes the rest
/// and the header's lengths.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    // One second a chunk: the writer is woken once a second, and the pool rarely has to grow.
    private const int ChunkFrames = MixEngine.SampleRate;

    private readonly FileStream _file;
    private readonly ConcurrentQueue<(short[] Chunk, int Count)> _full = new();
    private readonly ConcurrentQueue<short[]> _spare = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _writer;
    private short[] _chunk;
    private int _filled;
    private long _dataBytes;
    private volatile bool _closing;
    private Exception? _failure;

    /// <summary>Records into <paramref name="file"/> (seekable, from empty), which the recorder then owns.</summary>
    public WavRecorder(FileStream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        _file = file;
        for (int i = 0; i < 3; i++)
        {
            _spare.Enqueue(new short[ChunkFrames * 2]);
        }

        _chunk = new short[ChunkFrames * 2];
        WriteHeader(0);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "wav recorder" };
        _writer.Start();
    }

    /// <summary>What happened when, as the mix's sample and a label, in the order marked (the round's hits).</summary>
    public List<(long Sample, string Label)> Marks { get; } = [];

    /// <summary>Takes <paramref name="frames"/> stereo frames of the mix (in [-1, 1]).</summary>
    public void Write(ReadOnlySpan<float> stereo, int frames)
    {
        for (int i = 0; i < frames * 2; i++)
        {
            _chunk[_filled++] = ToPcm(stereo[i]);
            if (_filled == _chunk.Length)
            {
                Hand();
            }
        }
    }

    public static short ToPcm(float sample) => (short)Math.Clamp((int)MathF.Round(sample * 32767f), -32768, 32767);

    public void Dispose()
    {
        if (_closing)
        {
            return;
        }

        if (_filled > 0)
        {
            Hand();
        }

        _closing = true;
        _wake.Release();
        _writer.Join();
        try
        {
            if (_failure is null)
            {
                WriteHeader(_dataBytes);
            }
        }
        finally
        {
            _file.Dispose();
            _wake.Dispose();
        }

        if (_failure is not null)
        {
            throw new IOException($"cannot write the sound: {_failure.Message}", _failure);
        }
    }

    private void Hand()
    {
        _full.Enqueue((_chunk, _filled));
        _wake.Release();
        _chunk = _spare.TryDequeue(out short[]? next) ? next : new short[ChunkFrames * 2];
        _filled = 0;
    }

    private void WriteLoop()
    {
        byte[] bytes = new byte[ChunkFrames * 4];
        while (true)
        {
            _wake.Wait();
            while (_full.TryDequeue(out (short[] Chunk, int Count) item))
            {
                if (_failure is null)
                {
                    try
                    {
                        int n = item.Count * 2;
                        Buffer.BlockCopy(item.Chunk, 0, bytes, 0, n);
                        _file.Write(bytes, 0, n);
                        _dataBytes += n;
                    }
                    catch (IOException e)
                    {
                        _failure = e;
                    }
                }

                _spare.Enqueue(item.Chunk);
            }

            if (_closing && _full.IsEmpty)
            {
                return;
            }
        }
    }

    private void WriteHeader(long dataBytes)
    {
        int data = (int)Math.Min(dataBytes, int.MaxValue - 36);
        using var header = new MemoryStream(44);
        using (var w = new BinaryWriter(header, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + data);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)2);
            w.Write(MixEngine.SampleRate);
            w.Write(MixEngine.SampleRate * 4);
            w.Write((short)4);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(data);
        }

        _file.Position = 0;
        header.Position = 0;
        header.CopyTo(_file);
        _file.Position = _file.Length;
    }
}
