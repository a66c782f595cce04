using System.Numerics;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// A short screen-space shake for the camera on its object. <see cref="Kick"/> starts or strengthens it; the camera
/// controller adds <see cref="PixelOffset"/> to the camera's placement. The wobble is a fixed sum of sines, not the
/// shared random source, so a shake never changes what a round rolls.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private float _amplitude;
    private float _duration;
    private float _left;
    private float _phase;

    /// <summary>The largest offset any kick may ask for, in pixels.</summary>
    public float MaxPixels { get; set; } = 8f;

    /// <summary>The longest a shake lasts, in seconds.</summary>
    public float MaxSeconds { get; set; } = 0.25f;

    /// <summary>The offset to apply this frame, in pixels (x right, y up).</summary>
    public Vector2 PixelOffset { get; private set; }

    public bool IsShaking => _left > 0f;

    /// <summary>Shakes by up to <paramref name="pixels"/> for <paramref name="seconds"/>; a weaker kick never cuts a stronger one short.</summary>
    public void Kick(float pixels, float seconds)
    {
        if (!Enabled || !float.IsFinite(pixels) || !float.IsFinite(seconds) || pixels <= 0f || seconds <= 0f)
        {
            return;
        }

        float amplitude = Math.Min(pixels, MaxPixels);
        float duration = Math.Min(seconds, MaxSeconds);
        if (amplitude * duration >= _amplitude * _left)
        {
            _amplitude = amplitude;
            _duration = duration;
            _left = duration;
        }
    }

    /// <summary>Stops at once.</summary>
    public void Stop()
    {
        _left = 0f;
        PixelOffset = Vector2.Zero;
    }

    protected override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (_left <= 0f)
        {
            PixelOffset = Vector2.Zero;
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        _left = Math.Max(0f, _left - dt);
        _phase += dt;
        float fade = _duration > 0f ? _left / _duration : 0f;
        float a = _amplitude * fade * fade;
        float x = (MathF.Sin(_phase * 71f) + (0.5f * MathF.Sin(_phase * 113f))) / 1.5f;
        float y = (MathF.Sin((_phase * 83f) + 1.3f) + (0.5f * MathF.Sin((_phase * 127f) + 0.4f))) / 1.5f;
        PixelOffset = new Vector2(x, y) * a;
    }
}
