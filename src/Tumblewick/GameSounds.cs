using Tumblewick.Platform.Audio;
using Tumblewick.Platform.Data;

namespace Tumblewick;

/// <summary>
/// The game's scene-file sounds, synthesised by code and registered by name ("audio:Music"); the hits' own are made per hit (Sound).
/// Each is made on its first lookup, so a run that never plays one never builds it.
/// </summary>
public static class GameSounds
{
    public const string Music = "audio:Music";
    public const string Hazard = "audio:Hazard";
    public const string Pickup = "audio:Pickup";

    public static void Register()
    {
        AssetRegistry.Register(Music, () => new AudioClip("Music", MakeMusic()));
        AssetRegistry.Register(Hazard, () => new AudioClip("Hazard", MakeHazard()));
        AssetRegistry.Register(Pickup, () => new AudioClip("Pickup", MakePickup()));
    }

    // A light two-voice loop in C major: a walking bass under a plucked melody, eight bars at 120 bpm.
    private static float[] MakeMusic()
    {
        int[] melody =
        [
            72, 76, 79, 76, 74, 77, 81, 77, 72, 76, 79, 84, 83, 79, 74, 71,
            72, 76, 79, 76, 77, 81, 84, 81, 79, 76, 72, 76, 74, 71, 67, 72,
        ];
        int[] bass = [48, 48, 53, 53, 48, 48, 55, 55, 48, 48, 53, 53, 55, 55, 48, 48];
        var envelope = new Envelope(0.004f, 0.18f, 0.25f, 0.06f);
        float[] lead = Synth.Melody(melody, 0.25f, Waveform.Triangle, 0.22f, envelope);
        float[] low = Synth.Melody(bass, 0.5f, Waveform.Sine, 0.28f, new Envelope(0.01f, 0.3f, 0.5f, 0.08f));
        return Synth.Mix(lead, low);
    }

    // A rising whoosh with a buzz: the flinger throwing the figure.
    private static float[] MakeHazard() =>
        Synth.Mix(
            Synth.Sweep(180f, 720f, 0.45f, Waveform.Square, 0.18f, new Envelope(0.01f, 0.2f, 0.6f, 0.15f)),
            Synth.Noise(0.45f, 0.25f, new Envelope(0.02f, 0.25f, 0.3f, 0.15f), lowPassHz: 2500f, seed: 7));

    // Two quick bright notes: a coin or a star collected.
    private static float[] MakePickup() =>
        Synth.Concat(
            Synth.Tone(Synth.NoteFrequency(88), 0.07f, Waveform.Square, 0.18f, Envelope.Soft),
            Synth.Tone(Synth.NoteFrequency(95), 0.16f, Waveform.Square, 0.18f, Envelope.Pluck));
}
