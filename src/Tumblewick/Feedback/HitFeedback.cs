using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Feedback;

/// <summary>
/// Makes big hits land: the limb that took a hit flashes and fades back (the biggest light it up almost white), and
/// big hits shake the camera, harder and longer the bigger the hit. It only watches the round's hits; the bodies, the score and the random source are left alone.
/// </summary>
public sealed class HitFeedback : Behaviour
{
    // About the top fifth of hits flash and the top twentieth shake (measured over rounds of every level and figure).
    public const int FlashPoints = 80;
    public const int ShakePoints = 150;
    public const float FlashSeconds = 0.3f;

    /// <summary>A hit this big and more shakes the view its fullest.</summary>
    public const int ShakeFullPoints = 400;

    public const float ShakeMaxPixels = 10f;
    public const float ShakeMaxSeconds = 0.15f;

    // Shake size in pixels and length in seconds for a hit of ShakePoints; it grows to the most by ShakeFullPoints.
    private const float ShakeMinPixels = 3f;
    private const float ShakeMinSeconds = 0.08f;

    private static readonly Color FlashColor = new(1f, 0.95f, 0.8f);

    private readonly Flash[] _flashes = new Flash[16];

    [SceneField]
    private CameraShake? _shake;

    [SceneField]
    private GameController? _controller;

    /// <summary>Whether big hits shake the camera; off with --no-shake, for the run.</summary>
    public static bool ShakeEnabled
    {
        get => S.ShakeEnabled;
        set => S.ShakeEnabled = value;
    }

    /// <summary>
    /// Whether hits flash their limbs, throw particles and slow motion shows its cue; off with --no-effects or the
    /// hit-effects setting. None of them changes the round.
    /// </summary>
    public static bool EffectsEnabled
    {
        get => S.EffectsEnabled;
        set => S.EffectsEnabled = value;
    }

    /// <summary>Limbs glowing now.</summary>
    public int FlashingCount
    {
        get
        {
            int n = 0;
            foreach (Flash f in _flashes)
            {
                n += f.Renderer is not null ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>
    /// Set while a replay drives the flashes: hits light up although the round is over, and flashes fade by
    /// <see cref="ReplayDelta"/> a frame instead of the frame time.
    /// </summary>
    public bool Replaying { get; set; }

    /// <summary>Seconds of the replay's clock that passed this frame (0 while it is paused).</summary>
    public float ReplayDelta { get; set; }

    protected override void OnEnable() => RoundEvents.Scored += OnScored;

    protected override void OnDisable()
    {
        RoundEvents.Scored -= OnScored;
        Clear();
    }

    /// <summary>Ends every flash, putting the parts' own look back.</summary>
    public void Clear()
    {
        for (int i = 0; i < _flashes.Length; i++)
        {
            End(ref _flashes[i]);
        }
    }

    protected override void Start() => _shake ??= FindObjectOfType<CameraShake>();

    protected override void Update()
    {
        float dt = Replaying ? ReplayDelta : Time.DeltaTime;
        for (int i = 0; i < _flashes.Length; i++)
        {
            ref Flash f = ref _flashes[i];
            if (f.Renderer is null)
            {
                continue;
            }

            f.Left -= dt;
            if (f.Left <= 0f || f.Renderer.IsDestroyed)
            {
                End(ref f);
                continue;
            }

            float k = f.Left / FlashSeconds;
            f.Renderer.Emission = FlashColor * new Color(f.Strength * k, f.Strength * k, f.Strength * k);
        }
    }

    /// <summary>Flashes the part and shakes the camera for <paramref name="hit"/> as it was scored.</summary>
    public void Show(ScoredHit hit) => OnScored(hit);

    private void OnScored(ScoredHit hit)
    {
        // Parts still strike the level behind the game-over screen; that view should stay calm.
        if (_controller is { IsRoundOver: true } && !Replaying)
        {
            return;
        }

        if (EffectsEnabled && hit.Points >= FlashPoints && hit.Part.GetComponent<MeshRenderer>() is { } renderer)
        {
            // Strong enough on the biggest that the whole limb reads as lit, not as a change of light.
            StartFlash(renderer, hit.Points >= ShakePoints ? 1.1f : Math.Clamp(hit.Points / (float)ShakePoints, 0.4f, 0.8f));
        }

        if (ShakeEnabled && hit.Points >= ShakePoints && _shake is not null)
        {
            float t = Math.Clamp((hit.Points - ShakePoints) / (float)(ShakeFullPoints - ShakePoints), 0f, 1f);
            _shake.Kick(ShakeMinPixels + ((ShakeMaxPixels - ShakeMinPixels) * t), ShakeMinSeconds + ((ShakeMaxSeconds - ShakeMinSeconds) * t));
        }
    }

    /// <summary>Lights the renderer (again, when it is already lit); the flash nearest its end makes room when all are in use.</summary>
    private void StartFlash(MeshRenderer renderer, float strength)
    {
        int pick = Find(renderer);
        if (pick < 0)
        {
            pick = Find(null);
        }

        if (pick < 0)
        {
            pick = 0;
            for (int i = 1; i < _flashes.Length; i++)
            {
                if (_flashes[i].Left < _flashes[pick].Left)
                {
                    pick = i;
                }
            }

            End(ref _flashes[pick]);
        }

        _flashes[pick] = new Flash { Renderer = renderer, Left = FlashSeconds, Strength = strength };
        renderer.Emission = FlashColor * new Color(strength, strength, strength);
    }

    private int Find(MeshRenderer? renderer)
    {
        for (int i = 0; i < _flashes.Length; i++)
        {
            if (_flashes[i].Renderer == renderer)
            {
                return i;
            }
        }

        return -1;
    }

    private static void End(ref Flash f)
    {
        if (f.Renderer is not null && !f.Renderer.IsDestroyed)
        {
            f.Renderer.Emission = Color.Black;
        }

        f = default;
    }

    private struct Flash
    {
        public MeshRenderer? Renderer;
        public float Left;
        public float Strength;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool ShakeEnabled = true;
        public bool EffectsEnabled = true;
    }
}
