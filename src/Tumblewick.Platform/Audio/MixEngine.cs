namespace Tumblewick.Platform.Audio;

/// <summary>
/// The software mix: a fixed pool of voices summed into three buses (music, effects, UI), then the master gain and
/// a limiter that holds every peak at <see cref="CeilingDb"/>. The same code feeds the sound device and a WAV file,
/// so what is written is what is heard. Rendering allocates nothing. Main thread only.
/// </summary>
public sealed class MixEngine
{
    public const int SampleRate = 44100;
    public const int MaxVoices = 32;
    public const float CeilingDb = -0.3f;

    /// <summary>The largest sample magnitude the limiter lets out (−0.3 dBFS).</summary>
    public static readonly float Ceiling = MathF.Pow(10f, CeilingDb / 20f);

    // Music comes back over a quarter second once a duck ends.
    private const float DuckRecoverSeconds = 0.25f;
    private const float LimiterReleaseSeconds = 0.08f;

    private readonly float[]?[] _data = new float[]?[MaxVoices];
    private readonly int[] _length = new int[MaxVoices];
    private readonly int[] _clipRate = new int[MaxVoices];
    private readonly double[] _position = new double[MaxVoices];
    private readonly float[] _gain = new float[MaxVoices];
    private readonly float[] _pitch = new float[MaxVoices];
    private readonly float[] _left = new float[MaxVoices];
    private readonly float[] _right = new float[MaxVoices];
    private readonly AudioChannel[] _bus = new AudioChannel[MaxVoices];
    private readonly bool[] _loop = new bool[MaxVoices];
    private readonly int[] _id = new int[MaxVoices];
    private int _nextId = 1;

    private readonly float _limiterRelease = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * SampleRate));
    private readonly float _duckRecover = 1f - MathF.Exp(-1f / (DuckRecoverSeconds * SampleRate));
    private float _limiterGain = 1f;
    private float _duckGain = 1f;
    private float _duckDepth;
    private int _duckSamplesLeft;
    private float _muffleL;
    private float _muffleR;

    // Sized for the longest frame the loop accepts; grows only if asked for more.
    private float[] _music = new float[(SampleRate / 10 * 2) + 2];

    /// <summary>Volume of everything, 0 to 1; 0 gives digital silence.</summary>
    public float MasterGain { get; set; } = 1f;

    public float MusicGain { get; set; } = 1f;

    public float EffectsGain { get; set; } = 1f;

    public float UiGain { get; set; } = 1f;

    /// <summary>Playback speed of the effects bus (slow motion lowers it); 1 plays at pitch.</summary>
    public float EffectsRate { get; set; } = 1f;

    /// <summary>Low-pass cut-off on the effects bus in Hz, 0 for none (slow motion muffles).</summary>
    public float EffectsCutoffHz { get; set; }

    /// <summary>Samples rendered so far (per channel): the mix's clock.</summary>
    public long SamplesRendered { get; private set; }

    /// <summary>Voices playing now.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < MaxVoices; i++)
            {
                n += _data[i] is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>
    /// Starts <paramref name="length"/> samples of <paramref name="samples"/> (mono, at <paramref name="clipRate"/>)
    /// from the next rendered sample. When every voice is busy the quietest one gives way to a louder sound; a
    /// sound quieter than all of them is dropped. Returns the voice's handle, 0 when dropped.
    /// </summary>
    public int Play(float[] samples, int length, int clipRate, float gain, float pitch = 1f, float pan = 0f, AudioChannel bus = AudioChannel.Effects, bool loop = false, int startSample = 0)
    {
        ArgumentNullException.ThrowIfNull(samples);
        length = Math.Clamp(length, 0, samples.Length);
        if (length == 0 || !(gain > 0f))
        {
            return 0;
        }

        int slot = FreeSlot(gain);
        if (slot < 0)
        {
            return 0;
        }

        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        _data[slot] = samples;
        _length[slot] = length;
        _clipRate[slot] = clipRate;
        _position[slot] = Math.Clamp(startSample, 0, length - 1);
        _gain[slot] = Math.Min(gain, 4f);
        _pitch[slot] = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.1f, 4f) : 1f;
        _left[slot] = MathF.Cos(angle) * MathF.Sqrt(2f);
        _right[slot] = MathF.Sin(angle) * MathF.Sqrt(2f);
        _bus[slot] = bus;
        _loop[slot] = loop;
        _id[slot] = _nextId;
        _nextId = _nextId == int.MaxValue ? 1 : _nextId + 1;
        return _id[slot];
    }

    public bool IsPlaying(int handle) => SlotOf(handle) >= 0;

    /// <summary>How far the voice has played, in samples of its clip; -1 when it is not playing.</summary>
    public double PositionOf(int handle)
    {
        int slot = SlotOf(handle);
        return slot >= 0 ? _position[slot] : -1;
    }

    public void Stop(int handle)
    {
        int slot = SlotOf(handle);
        if (slot >= 0)
        {
            _data[slot] = null;
        }
    }

    public void SetGain(int handle, float gain)
    {
        int slot = SlotOf(handle);
        if (slot >= 0)
        {
            _gain[slot] = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 4f) : 0f;
        }
    }

    public void SetPitch(int handle, float pitch)
    {
        int slot = SlotOf(handle);
        if (slot >= 0 && float.IsFinite(pitch))
        {
            _pitch[slot] = Math.Clamp(pitch, 0.1f, 4f);
        }
    }

    /// <summary>Lowers the music by <paramref name="depth"/> (0 to 1) for <paramref name="seconds"/>, under a big hit.</summary>
    public void Duck(float depth, float seconds)
    {
        _duckDepth = Math.Max(_duckSamplesLeft > 0 ? _duckDepth : 0f, Math.Clamp(depth, 0f, 1f));
        _duckSamplesLeft = Math.Max(_duckSamplesLeft, (int)(seconds * SampleRate));
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll() => Array.Clear(_data);

    /// <summary>Renders <paramref name="frames"/> stereo frames (left, right interleaved) into <paramref name="output"/>.</summary>
    public void Render(Span<float> output, int frames)
    {
        if (output.Length < frames * 2)
        {
            throw new ArgumentException($"the output holds {output.Length / 2} frames, not {frames}", nameof(output));
        }

        Span<float> mix = output[..(frames * 2)];
        mix.Clear();
        float master = Gain(MasterGain);
        if (master > 0f)
        {
            float muffle = EffectsCutoffHz > 0f ? 1f - MathF.Exp(-2f * MathF.PI * EffectsCutoffHz / SampleRate) : 1f;
            MixBus(mix, frames, AudioChannel.Effects, Gain(EffectsGain), EffectsRate);
            Muffle(mix, frames, muffle);
            MixBus(mix, frames, AudioChannel.UI, Gain(UiGain), 1f);
            MixMusic(mix, frames, Gain(MusicGain));
            Limit(mix, frames, master);
        }
        else
        {
            // Silent, but sounds still run out so they do not all burst in when the volume comes back.
            MixBus(mix, frames, AudioChannel.Effects, 0f, EffectsRate);
            MixBus(mix, frames, AudioChannel.UI, 0f, 1f);
            MixBus(mix, frames, AudioChannel.Music, 0f, 1f);
            mix.Clear();
        }

        SamplesRendered += frames;
    }

    private static float Gain(float g) => float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;

    private void MixMusic(Span<float> mix, int frames, float gain)
    {
        // The music bus is summed apart so the duck can shape it as a whole.
        if (_music.Length < frames * 2)
        {
            _music = new float[frames * 2];
        }

        Span<float> music = _music.AsSpan(0, frames * 2);
        music.Clear();
        MixBus(music, frames, AudioChannel.Music, gain, 1f);
        for (int i = 0; i < frames; i++)
        {
            float target = _duckSamplesLeft > 0 ? 1f - _duckDepth : 1f;
            if (_duckSamplesLeft > 0)
            {
                _duckSamplesLeft--;
                _duckGain = Math.Min(_duckGain, target);
            }
            else
            {
                _duckGain += (target - _duckGain) * _duckRecover;
            }

            mix[2 * i] += music[2 * i] * _duckGain;
            mix[(2 * i) + 1] += music[(2 * i) + 1] * _duckGain;
        }
    }

    private void MixBus(Span<float> mix, int frames, AudioChannel bus, float busGain, float rate)
    {
        for (int v = 0; v < MaxVoices; v++)
        {
            float[]? data = _data[v];
            if (data is null || _bus[v] != bus)
            {
                continue;
            }

            int length = _length[v];
            double step = (double)_clipRate[v] / SampleRate * _pitch[v] * rate;
            double pos = _position[v];
            float g = _gain[v] * busGain;
            float gl = g * _left[v], gr = g * _right[v];
            bool loop = _loop[v];
            for (int i = 0; i < frames; i++)
            {
                if (pos >= length)
                {
                    if (!loop)
                    {
                        data = null;
                        break;
                    }

                    pos -= length;
                }

                int at = (int)pos;
                float frac = (float)(pos - at);
                float next = at + 1 < length ? data[at + 1] : (loop ? data[0] : 0f);
                float s = data[at] + ((next - data[at]) * frac);
                mix[2 * i] += s * gl;
                mix[(2 * i) + 1] += s * gr;
                pos += step;
            }

            _position[v] = pos;
            if (data is null || (!loop && pos >= length))
            {
                _data[v] = null;
            }
        }
    }

    private void Muffle(Span<float> mix, int frames, float a)
    {
        if (a >= 1f)
        {
            _muffleL = _muffleR = 0f;
            return;
        }

        for (int i = 0; i < frames; i++)
        {
            _muffleL += a * (mix[2 * i] - _muffleL);
            _muffleR += a * (mix[(2 * i) + 1] - _muffleR);
            mix[2 * i] = _muffleL;
            mix[(2 * i) + 1] = _muffleR;
        }
    }

    private void Limit(Span<float> mix, int frames, float master)
    {
        // Half a 16-bit step under, so rounding to the written sample cannot take it over.
        float ceiling = Ceiling - (0.5f / 32767f);
        for (int i = 0; i < frames; i++)
        {
            float l = mix[2 * i] * master, r = mix[(2 * i) + 1] * master;
            if (!float.IsFinite(l) || !float.IsFinite(r))
            {
                l = r = 0f;
            }

            float peak = Math.Max(MathF.Abs(l), MathF.Abs(r));

            // Instant attack: a peak is never let through, then the gain eases back up.
            float need = peak > ceiling ? ceiling / peak : 1f;
            _limiterGain = need < _limiterGain ? need : _limiterGain + ((1f - _limiterGain) * _limiterRelease);
            float g = Math.Min(_limiterGain, need);
            // The clamp only takes off the last bit of rounding in the division.
            mix[2 * i] = Math.Clamp(l * g, -ceiling, ceiling);
            mix[(2 * i) + 1] = Math.Clamp(r * g, -ceiling, ceiling);
        }
    }

    private int FreeSlot(float gain)
    {
        int quietest = -1;
        float quietestGain = float.MaxValue;
        for (int i = 0; i < MaxVoices; i++)
        {
            if (_data[i] is null)
            {
                return i;
            }

            // Music and loops hold their voices; only one-shot effects give way.
            if (!_loop[i] && _bus[i] != AudioChannel.Music && _gain[i] < quietestGain)
            {
                quietest = i;
                quietestGain = _gain[i];
            }
        }

        return quietest >= 0 && quietestGain < gain ? quietest : -1;
    }

    private int SlotOf(int handle)
    {
        if (handle == 0)
        {
            return -1;
        }

        for (int i = 0; i < MaxVoices; i++)
        {
            if (_id[i] == handle && _data[i] is not null)
            {
                return i;
            }
        }

        return -1;
    }
}
