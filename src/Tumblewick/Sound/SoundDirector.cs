using System.Globalization;
using Tumblewick.Feedback;
using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Results;
using Tumblewick.Round;

namespace Tumblewick.Sound;

/// <summary>
/// The round's sound, from the round's events: each scoring hit by material, strength and body part, a chime that
/// climbs while hits come in a run, wind with the figure's speed, slow motion heard lower and muffled, a drive layer
/// over the music during the fall and a stinger for a new best. It only listens: the round plays out the same with
/// or without it, and its variations come from a stream of its own seeded from the round's seed.
/// </summary>
public sealed class SoundDirector : Behaviour
{
    /// <summary>The most impacts sounding at once; a louder hit takes the quietest one's voice.</summary>
    public const int ImpactVoices = 12;

    /// <summary>A part striking again this soon only sounds when it is louder: no machine-gun when limbs chatter.</summary>
    public const float RepeatSeconds = 0.06f;

    private readonly float[][] _buffers = new float[ImpactVoices][];
    private readonly int[] _voices = new int[ImpactVoices];
    private readonly float[] _gains = new float[ImpactVoices];
    private readonly Dictionary<GameObject, (double At, float Gain)> _lastByPart = [];
    private readonly ImpactSynth _synth = new(0);
    private readonly ChimeRun _chime = new();

    [SceneField]
    private GameController? _controller;

    [SceneField]
    private SlowMotion? _slowMotion;

    [SceneField]
    private RoundTally? _tally;

    private int _rounds;
    private int _wind;
    private float _windGain;
    private int _drive;
    private float _driveGain;
    private float _driveTarget;
    private double _driveFadeAt = double.PositiveInfinity;
    private bool _overPending;

    /// <summary>Hits sounded and hits merged into a sound already ringing, this round.</summary>
    public int Sounded { get; private set; }

    public int Merged { get; private set; }

    protected override void OnEnable()
    {
        RoundEvents.Scored += OnScored;
        RoundEvents.Launched += OnLaunched;
        RoundEvents.Over += OnOver;
    }

    protected override void OnDisable()
    {
        RoundEvents.Scored -= OnScored;
        RoundEvents.Launched -= OnLaunched;
        RoundEvents.Over -= OnOver;
        MixEngine mix = AudioMixer.Mix;
        mix.Stop(_wind);
        mix.Stop(_drive);
        mix.EffectsRate = 1f;
        mix.EffectsCutoffHz = 0f;
    }

    protected override void Update()
    {
        MixEngine mix = AudioMixer.Mix;
        float dt = Time.RealDeltaTime;
        FollowSlowMotion(mix, dt);
        FollowWind(mix, dt);
        FollowDrive(mix);
        if (_overPending)
        {
            // The tally decides "new best" on the same event; by the next frame it has.
            _overPending = false;
            if (_tally is not null && _tally.IsNewBest && AudioMixer.IsAudible)
            {
                AudioClip stinger = SoundClips.Stinger;
                mix.Play(stinger.Samples, stinger.Samples.Length, stinger.SampleRate, 0.6f, bus: AudioChannel.UI);
                mix.Duck(0.6f, stinger.Length);
            }
        }
    }

    private void OnLaunched(RoundLaunch launch)
    {
        _rounds++;
        // Not HashCode: it is salted per process, and a render must be the same file on any machine.
        _synth.Reseed(unchecked(((Rng.CurrentSeed ?? 0) * 7919) + _rounds));
        _lastByPart.Clear();
        _chime.Reset();
        Sounded = Merged = 0;
        if (!AudioMixer.IsAudible)
        {
            return;
        }

        MixEngine mix = AudioMixer.Mix;
        if (!mix.IsPlaying(_wind))
        {
            AudioClip wind = SoundClips.Wind;
            _windGain = 0f;
            _wind = mix.Play(wind.Samples, wind.Samples.Length, wind.SampleRate, 0.0001f, loop: true);
        }

        FadeDriveOnBeat(1f);
    }

    private void OnOver()
    {
        _overPending = true;
        FadeDriveOnBeat(0f);
    }

    private void OnScored(ScoredHit hit)
    {
        if (!AudioMixer.IsAudible)
        {
            return;
        }

        double now = Time.GameTime;
        float gain = ImpactSynth.LoudnessFor(hit.Points);
        if (_lastByPart.TryGetValue(hit.Part, out (double At, float Gain) last) && now - last.At < RepeatSeconds && gain <= last.Gain)
        {
            Merged++;
            return;
        }

        int slot = VoiceFor(gain);
        if (slot < 0)
        {
            Merged++;
            return;
        }

        MixEngine mix = AudioMixer.Mix;
        mix.Stop(_voices[slot]);
        float[] buffer = _buffers[slot] ??= new float[ImpactSynth.MaxSamples];
        SurfaceMaterial material = SurfaceMaterials.Of(hit.Surface);
        BodyPart part = SurfaceMaterials.PartOf(hit.Part);
        int n = _synth.Render(material, part, hit.Points, buffer);
        float pan = Math.Clamp(hit.Point.X / 10f, -0.6f, 0.6f);
        _voices[slot] = mix.Play(buffer, n, MixEngine.SampleRate, gain, 1f, pan);
        _gains[slot] = gain;
        _lastByPart[hit.Part] = (now, gain);
        Sounded++;
        if (AudioMixer.IsRecording)
        {
            AudioMixer.Mark(string.Create(CultureInfo.InvariantCulture, $"hit\t{hit.Points}\t{material}\t{part}"));
        }

        if (hit.Points >= ImpactSynth.CrunchPoints)
        {
            mix.Duck(0.5f, 0.3f);
        }

        AudioClip chime = SoundClips.Chime;
        float pitch = _chime.Next(now);
        mix.Play(chime.Samples, chime.Samples.Length, chime.SampleRate, _chime.GainFor(gain), pitch, -pan);
    }

    private int VoiceFor(float gain)
    {
        MixEngine mix = AudioMixer.Mix;
        int quietest = -1;
        for (int i = 0; i < ImpactVoices; i++)
        {
            if (!mix.IsPlaying(_voices[i]))
            {
                return i;
            }

            if (quietest < 0 || _gains[i] < _gains[quietest])
            {
                quietest = i;
            }
        }

        return _gains[quietest] < gain ? quietest : -1;
    }

    private void FollowSlowMotion(MixEngine mix, float dt)
    {
        bool slow = _slowMotion is not null && _slowMotion.IsSlowing;
        float target = slow ? 0.6f : 1f;
        mix.EffectsRate += (target - mix.EffectsRate) * Math.Min(1f, dt / 0.08f);
        mix.EffectsCutoffHz = mix.EffectsRate < 0.98f ? 900f + (9000f * ((mix.EffectsRate - 0.6f) / 0.4f)) : 0f;
    }

    private void FollowWind(MixEngine mix, float dt)
    {
        if (!mix.IsPlaying(_wind))
        {
            return;
        }

        float speed = 0f;
        if (_controller?.Ragdoll is { } figure && figure.GameObject.IsLive() && figure.Body.GameObject.GetComponent<Rigidbody>() is { } hips)
        {
            speed = hips.Velocity.Length();
        }

        float target = Math.Clamp((speed - 2f) / 25f, 0f, 1f) * 0.3f;
        _windGain += (target - _windGain) * Math.Min(1f, dt / 0.15f);
        mix.SetGain(_wind, Math.Max(_windGain, 0.0001f));
        mix.SetPitch(_wind, 0.8f + Math.Clamp(speed / 40f, 0f, 0.6f));
    }

    // The drive starts (or ends) on the music's next beat and fades over one beat.
    private void FadeDriveOnBeat(float target)
    {
        AudioSource? music = GameObject.Find(GameController.MUSIC)?.GetComponent<AudioSource>();
        if (!AudioMixer.IsAudible || music?.HeardTime is not double at)
        {
            return;
        }

        MixEngine mix = AudioMixer.Mix;
        AudioClip drive = SoundClips.Drive;
        if (target > 0f && !mix.IsPlaying(_drive))
        {
            int start = (int)(at % drive.Length * drive.SampleRate);
            _driveGain = 0f;
            _drive = mix.Play(drive.Samples, drive.Samples.Length, drive.SampleRate, 0.0001f, bus: AudioChannel.Music, loop: true, startSample: start);
        }

        _driveTarget = target * music.Volume;
        _driveFadeAt = Time.UnscaledTime + (SoundClips.BeatSeconds - (at % SoundClips.BeatSeconds));
    }

    private void FollowDrive(MixEngine mix)
    {
        if (!mix.IsPlaying(_drive) || Time.UnscaledTime < _driveFadeAt)
        {
            return;
        }

        float step = Time.RealDeltaTime / SoundClips.BeatSeconds;
        _driveGain = _driveTarget > _driveGain ? Math.Min(_driveTarget, _driveGain + step) : Math.Max(_driveTarget, _driveGain - step);
        if (_driveGain <= 0f)
        {
            mix.Stop(_drive);
            return;
        }

        mix.SetGain(_drive, _driveGain);
    }
}
