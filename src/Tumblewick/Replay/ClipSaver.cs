using System.Diagnostics;
using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Storage;
using Tumblewick.Platform.UI;

namespace Tumblewick.Replay;

/// <summary>
/// "Save clip" on the replay screen: the round's fall (or its ten busiest seconds) drawn off-screen one frame per
/// drawn frame, every second recorded step (25 fps), then encoded to a GIF on a worker thread and written to
/// clips/ in the data folder. The window keeps drawing throughout; the status line shows the progress and the file.
/// </summary>
public sealed class ClipSaver : Behaviour
{
    public const int Width = 640;
    public const int Height = 360;
    public const int StepsPerFrame = 2;
    public const int MaxFrames = 250;

    [SceneField]
    private RoundRecorder? _recorder;

    [SceneField]
    private ReplayPlayer? _player;

    [SceneField]
    private Text? _statusText;

    private readonly List<byte[]> _frames = [];
    private int _from;
    private int _count;
    private int _returnFrame;
    private Task<string>? _encoding;
    private volatile float _encodeShare;
    private int _shownPercent = -1;

    public bool IsBusy => _count > 0 || _encoding is not null;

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
        _returnFrame = _player.Frame;
        _frames.Clear();
        _shownPercent = -1;
        if (_player.IsPlaying)
        {
            _player.OnButtonPlayPause();
        }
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
        if (_count > 0 && _recorder is not null && _player is not null)
        {
            CaptureNext(_recorder, _player);
        }
        else if (_encoding is { IsCompleted: true } done)
        {
            _encoding = null;
            Finish(done);
        }
        else if (_encoding is not null)
        {
            ShowPercent(50 + (int)(_encodeShare * 49f));
        }
    }

    protected override void OnDisable()
    {
        _count = 0;
        _frames.Clear();
    }

    private void CaptureNext(RoundRecorder recorder, ReplayPlayer player)
    {
        if (!player.IsActive || Renderer.Current is not { } renderer)
        {
            _count = 0;
            _frames.Clear();
            return;
        }

        int step = Math.Min(_from + (_frames.Count * StepsPerFrame), recorder.LastFrame);
        player.SeekFrame(step);
        recorder.PickupLooks.Show(recorder, step);
        var rgb = new byte[Width * Height * 3];
        renderer.RenderSceneRgb(Width, Height, rgb);
        _frames.Add(rgb);
        ShowPercent(_frames.Count * 50 / _count);
        if (_frames.Count < _count)
        {
            // The screen follows the capture, so the follow camera moves along with it.
            player.SeekFrame(Math.Min(step + StepsPerFrame, recorder.LastFrame));
            return;
        }

        _count = 0;
        player.SeekFrame(_returnFrame);
        byte[][] frames = [.. _frames];
        _frames.Clear();
        string folder = Path.Combine(Application.PersistentDataPath, "clips");
        string name = "clip-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".gif";
        _encodeShare = 0f;
        _encoding = Task.Run(() => Write(frames, folder, name));
    }

    private string Write(byte[][] frames, string folder, string name)
    {
        long started = Stopwatch.GetTimestamp();
        byte[] gif = ClipEncoder.EncodeGif(frames, Width, Height, 100 * StepsPerFrame / 50, share => _encodeShare = share);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        string path = Path.Combine(folder, name);
        NoFollowFile.WriteAllBytes(path, gif);
        Log.Info($"clip: {frames.Length} frames encoded in {Stopwatch.GetElapsedTime(started).TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s, {gif.Length / 1024} KB");
        return path;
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

        Exception? e = done.Exception?.GetBaseException();
        Log.Error($"clip: not saved: {e?.Message}");
        SetStatus("Clip not saved: " + e?.Message);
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
}
