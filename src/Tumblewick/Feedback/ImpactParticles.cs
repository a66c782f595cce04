using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Feedback;

/// <summary>
/// Each scoring impact throws bits from where it struck, by what it struck: sparks off metal, chips off wood, brick
/// and stone, dust off anything else in the surface's own colour; more and faster for bigger hits. It only draws:
/// the particles come from a pool and a generator of their own, and nothing of the round reads them.
/// </summary>
[RequireComponent(typeof(ParticleSystem))]
public sealed class ImpactParticles : Behaviour
{
    public const int MaxPerHit = 36;

    [SceneField]
    private GameController? _controller;

    private ParticleSystem? _particles;

    /// <summary>What an impact throws.</summary>
    private enum Kind
    {
        Dust,
        Sparks,
        Chips,
    }

    /// <summary>Set while a replay drives the particles: hits throw although the round is over, and bits fly by <see cref="ReplayDelta"/>.</summary>
    public bool Replaying
    {
        get => _particles is { Automatic: false };
        set
        {
            if (_particles is not null)
            {
                _particles.Automatic = !value;
                _particles.Clear();
            }
        }
    }

    /// <summary>Seconds of the replay's game clock that passed this frame.</summary>
    public float ReplayDelta { get; set; }

    /// <summary>Particles flying now.</summary>
    public int LiveCount => _particles?.LiveCount ?? 0;

    protected override void Awake() => _particles = GetComponent<ParticleSystem>();

    protected override void OnEnable() => RoundEvents.Scored += OnScored;

    protected override void OnDisable()
    {
        RoundEvents.Scored -= OnScored;
        _particles?.Clear();
    }

    protected override void Update()
    {
        if (Replaying)
        {
            _particles!.Simulate(ReplayDelta);
        }
    }

    /// <summary>Ends every particle (a replay that jumps shows none of the old ones).</summary>
    public void Clear() => _particles?.Clear();

    /// <summary>Throws the bits of <paramref name="hit"/>.</summary>
    public void Show(ScoredHit hit)
    {
        if (_particles is null || hit.Points <= 0 || !HitFeedback.EffectsEnabled)
        {
            return;
        }

        Color surface = SurfaceColor(hit.Surface, out Kind kind);
        float t = Math.Clamp(hit.Points / (float)HitFeedback.ShakeFullPoints, 0f, 1f);
        int count = 4 + (int)((MaxPerHit - 4) * MathF.Sqrt(t));
        switch (kind)
        {
            case Kind.Sparks:
                _particles.Emit(hit.Point, Vector3.UnitY, 1f, count, 3.5f + (4f * t), 0.07f, 0.4f, new Color(1f, 0.85f, 0.35f));
                break;
            case Kind.Chips:
                _particles.Emit(hit.Point, Vector3.UnitY, 0.8f, count, 2.5f + (3f * t), 0.11f, 0.7f, surface * new Color(0.8f, 0.8f, 0.8f));
                break;
            default:
                _particles.Emit(hit.Point, Vector3.UnitY, 0.9f, count, 1.2f + (2f * t), 0.16f, 0.6f, Color.Lerp(surface, Color.White, 0.35f) with { A = 0.75f });
                break;
        }
    }

    /// <summary>What a hit on <paramref name="surface"/> throws, from its material's pattern, and the material's colour.</summary>
    private static Color SurfaceColor(GameObject? surface, out Kind kind)
    {
        Material? material = surface?.GetComponent<MeshRenderer>()?.SharedMaterial;
        kind = material?.Pattern?.Name switch
        {
            "pattern:metal" => Kind.Sparks,
            "pattern:wood" or "pattern:brick" or "pattern:stone" => Kind.Chips,
            _ => Kind.Dust,
        };
        return material?.Color ?? new Color(0.75f, 0.7f, 0.62f);
    }

    private void OnScored(ScoredHit hit)
    {
        if (!Replaying && _controller is not { IsRoundOver: true })
        {
            Show(hit);
        }
    }
}
