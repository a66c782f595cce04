using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Storage;
using Tumblewick.Platform.UI;

namespace Tumblewick.Replay;

/// <summary>
/// "Save clip" on the replay screen: the round's fall (or its ten busiest seconds) drawn off-screen every second
/// recorded step (25 fps), one capture every <see cref="DrawnFramesPerCapture"/> drawn frames, each handed at once to
/// a worker thread that encodes the GIF as the frames come and then writes it to clips/ in the data folder. At most
/// <see cref="FramesInFlight"/> captured frames wait for the worker (a drawn frame skips its capture rather than wait
/// for a free one), so memory stays at those and the encoder's one chunk, whatever the clip's length. The window keeps
/// drawing throughout; the status line shows the progress and then the file.
/// </summary>
public sealed class ClipSaver : Behaviour
{
    public const int Width = 640;
    public const int Height = 360;
    public const int LargeWidth = 1280;
    public const int LargeHeight = 720;
    public const int StepsPerFrame = 2;
    public const int MaxFrames = 250;
    public const int FramesInFlight = 4;

    /// <summary>
    /// An off-screen frame can cost as much as a window frame (a software renderer): one capture every second drawn
    /// frame keeps the window's frames within half again their usual time, and the screen shows every step.
    /// </summary>
    public const int DrawnFramesPerCapture = 2;

    /// <summary>
    /// The surface patterns are drawn one mipmap level coarser at <see cref="Width"/> (two at the large size, so both
    /// show the same detail): a brick's mortar still shows, but the fine texels that flicker as the camera moves, and
    /// change nearly every pixel from frame to frame, are gone.
    /// </summary>
    public const float PatternBlur = 2f;

    private const string LeftEarly = "the replay was left before the clip was drawn";

    [SceneField]
    private RoundRecorder? _recorder;

    [SceneField]
    private ReplayPlayer? _player;

    [SceneField]
    private Text? _statusText;

    [SceneField]
    private ClipOverlay? _overlay;

    private ConcurrentQueue<byte[]>? _free;
    private ChannelWriter<byte[]>? _toEncoder;
    private int _from;
    private int _count;
    private int _captured;
    private int _returnFrame;
    private Task<string>? _encoding;
    private int _encoded;
    private int _shownPercent = -1;
    private int _drawnSinceCapture;
    private double _cursor;
    private int _width = Width;
    private int _height = Height;

    /// <summary>Clips are saved at <see cref="LargeWidth"/>×<see cref="LargeHeight"/> instead of <see cref="Width"/>×<see cref="Height"/>; the clip-size setting.</summary>
    public static bool Large
    {
        get => S.Large;
        set => S.Large = value;
    }

    public bool IsBusy => _encoding is not null;

    /// <summary>The frames of the clip in hand, or of the last one.</summary>
    public int FrameCount => _count;

    /// <summary>Completes once the last clip's memory is back with the collector (after it was written or dropped).</summary>
    public Task MemoryGivenBack { get; private set; } = Task.CompletedTask;

    /// <summary>How far the clip in hand is: frames captured and frames encoded, each half of the whole.</summary>
    public float Progress => _count == 0 ? 0f : (_captured + Volatile.Read(ref _encoded)) / (2f * _count);

    /// <summary>The last clip written, or null.</summary>
    public string? LastClipPath { get; private set; }

    public void OnButtonSaveClip()
    {
        if (IsBusy || _player is not { IsActive: true } || _recorder is not { HasFrames: true } recorder || Renderer.Current is null)
        {
            return;
        }

        int steps = recorder.LastFrame - recorder.FirstFrame + 1;
        _count = Math.Min(MaxFrames, (steps + StepsPerFrame - 1) / StepsPerFrame);
        _from = BusiestStart(recorder, _count * StepsPerFrame);
        _count = ClipPacing.Frames(recorder, _from, MaxFrames);
        _cursor = _from;
        _returnFrame = _player.Frame;
        _captured = 0;
        _encoded = 0;
        _drawnSinceCapture = DrawnFramesPerCapture - 1;
        _shownPercent = -1;
        if (_player.IsPlaying)
        {
            _player.OnButtonPlayPause();
        }

        (_width, _height) = Large ? (LargeWidth, LargeHeight) : (Width, Height);
        _free = new ConcurrentQueue<byte[]>();
        for (int i = 0; i < FramesInFlight; i++)
        {
            _free.Enqueue(new byte[_width * _height * 3]);
        }

        Channel<byte[]> frames = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        _toEncoder = frames.Writer;
        string folder = Path.Combine(Application.PersistentDataPath, "clips");
        string name = "clip-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".gif";
        ConcurrentQueue<byte[]> free = _free;
        int count = _count;
        _encoding = Task.Run(() => EncodeAndWrite(frames.Reader, free, count, folder, name));
        MemoryGivenBack = _encoding.ContinueWith(static _ => GiveBackMemory(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        ShowPercent(0);
    }

    /// <summary>
    /// The first step of the <paramref name="length"/> steps holding the most hit points (the start, when the
    /// round is no longer than that).
    /// </summary>
    public static int BusiestStart(RoundRecorder recorder, int length)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        int first = recorder.FirstFrame, latest = Math.Max(first, recorder.LastFrame - length + 1);
        int best = first, bestPoints = -1;
        for (int start = first; start <= latest; start += StepsPerFrame)
        {
            int points = 0;
            for (int i = 0; i < recorder.HitCount; i++)
            {
                int hitPoints = recorder.HitAt(i, out int at).Points;
                if (at >= start && at < start + length)
                {
                    points += hitPoints;
                }
            }

            if (points > bestPoints)
            {
                bestPoints = points;
                best = start;
            }
        }

        return best;
    }

    protected override void LateUpdate()
    {
        if (_toEncoder is not null && _recorder is not null && _player is not null)
        {
            CaptureNext(_recorder, _player, _toEncoder);
        }

        if (_encoding is { IsCompleted: true } done)
        {
            // A worker that failed takes no more frames.
            StopCapture(null);
            _encoding = null;
            Finish(done);
        }
        else if (_encoding is not null)
        {
            ShowPercent((int)(Progress * 100f));
        }
    }

    protected override void OnDisable() => StopCapture(new OperationCanceledException(LeftEarly));

    private void CaptureNext(RoundRecorder recorder, ReplayPlayer player, ChannelWriter<byte[]> toEncoder)
    {
        if (!player.IsActive || Renderer.Current is not { } renderer)
        {
            StopCapture(new OperationCanceledException(LeftEarly));
            return;
        }

        // The screen moves on through the steps between captures, and the follow camera (which moves once a drawn
        // frame) with it: it has followed the figure to each captured step when that step is drawn.
        int step = Math.Min((int)_cursor, recorder.LastFrame);
        if (++_drawnSinceCapture < DrawnFramesPerCapture || !_free!.TryDequeue(out byte[]? rgb))
        {
            int between = Math.Min(_drawnSinceCapture + 1, DrawnFramesPerCapture) * StepsPerFrame / DrawnFramesPerCapture;
            // Never back: a slowed stretch covers fewer steps a frame, and a step back would clear the labels.
            player.AdvanceTo(Math.Max(player.Frame, Math.Min(step - StepsPerFrame + between, recorder.LastFrame)));
            return;
        }

        _drawnSinceCapture = 0;
        player.AdvanceTo(step);
        recorder.PickupLooks.Show(recorder, step);
        _overlay?.Show(step);
        renderer.RenderSceneRgb(_width, _height, rgb, withUi: _overlay is not null, patternBlur: PatternBlur * _width / Width);
        _overlay?.Hide();
        toEncoder.TryWrite(rgb);
        _captured++;
        _cursor = ClipPacing.Next(recorder, _cursor);
        if (_captured < _count)
        {
            player.AdvanceTo(Math.Min(step + (StepsPerFrame / DrawnFramesPerCapture), recorder.LastFrame));
            return;
        }

        player.SeekFrame(_returnFrame);
        StopCapture(null);
    }

    /// <summary>No more frames: the worker finishes the file, or with <paramref name="abandoned"/> drops it.</summary>
    private void StopCapture(Exception? abandoned)
    {
        _toEncoder?.TryComplete(abandoned);
        _toEncoder = null;
        _free = null;
    }

    private async Task<string> EncodeAndWrite(ChannelReader<byte[]> frames, ConcurrentQueue<byte[]> free, int count, string folder, string name)
    {
        long started = Stopwatch.GetTimestamp();
        using var gif = new MemoryStream();
        // Ordered dithering breaks the sky's gradient into a fine, steady pattern instead of bands.
        using var encoder = new ClipEncoder(gif, _width, _height, 100 * StepsPerFrame / 50, done => Volatile.Write(ref _encoded, done), dither: true);
        await foreach (byte[] frame in frames.ReadAllAsync().ConfigureAwait(false))
        {
            encoder.Add(frame);
            free.Enqueue(frame);
        }

        if (encoder.FramesAdded != count)
        {
            throw new InvalidOperationException($"{encoder.FramesAdded} of the clip's {count} frames were drawn");
        }

        encoder.Finish();
        // Whole or not at all: a full disk or a kill leaves no part of a clip behind.
        string path = Path.Combine(DataFolder.EnsureSubfolder(folder), name);
        AtomicFile.WriteAllBytes(path, gif.GetBuffer().AsSpan(0, (int)gif.Length));
        Log.Info($"clip: {count} frames encoded in {Stopwatch.GetElapsedTime(started).TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s, {gif.Length / 1024} KB");
        return path;
    }

    /// <summary>
    /// Once a clip is written or dropped, its frames and the encoder's buffers (tens of megabytes) go back to the
    /// system: nothing the game allocates afterwards would start the collection that frees them.
    /// </summary>
    private static void GiveBackMemory()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBack();
    }

    private void Finish(Task<string> done)
    {
        if (done.IsCompletedSuccessfully)
        {
            LastClipPath = done.Result;
            Log.Info($"clip: saved {done.Result}");
            SetStatus("Clip saved: " + done.Result);
            return;
        }

        string why = done.IsCanceled ? LeftEarly : done.Exception?.GetBaseException().Message ?? "unknown error";
        Log.Error($"clip: not saved: {why}");
        SetStatus("Clip not saved: " + why);
    }

    private void ShowPercent(int percent)
    {
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            SetStatus("Saving clip… " + percent.ToString(CultureInfo.InvariantCulture) + "%");
        }
    }

    private void SetStatus(string text)
    {
        if (_statusText is not null)
        {
            _statusText.Value = text;
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool Large;
    }
}
