using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;

namespace Tumblewick.Cameras;

/// <summary>
/// Fades out the level pieces that stand between the camera and the figure's hips or head, each time the
/// <see cref="CameraOrbit"/> on its object has placed the camera, and brings them back once they are out of the way.
/// A piece is a static collider with a <see cref="MeshRenderer"/> on the same object.
/// </summary>
public sealed class OccluderFader : Behaviour
{
    /// <summary>A piece at or below this opacity counts as faded out.</summary>
    public const float FadedOutAlpha = 0.5f;

    private readonly List<RaycastHit> _hits = new(32);
    private readonly List<Fade> _fades = new(32);
    private readonly Action _onPlaced;

    [SceneField]
    private GameController? _controller;

    private CameraOrbit? _orbit;
    private RagdollController? _figure;
    private Transform? _head;

    public OccluderFader() => _onPlaced = OnPlaced;

    /// <summary>Opacity of a piece in the way.</summary>
    public float FadedAlpha { get; set; } = 0.22f;

    public float FadeOutSeconds { get; set; } = 0.06f;

    public float FadeInSeconds { get; set; } = 0.4f;

    /// <summary>Pieces fading or faded now.</summary>
    public int FadingCount => _fades.Count;

    protected override void OnEnable()
    {
        _orbit = GetComponent<CameraOrbit>();
        if (_orbit is not null)
        {
            _orbit.Placed += _onPlaced;
        }
    }

    protected override void OnDisable()
    {
        if (_orbit is not null)
        {
            _orbit.Placed -= _onPlaced;
        }

        // Whatever was faded shows again.
        foreach (Fade f in _fades)
        {
            if (!f.Renderer.IsDestroyed)
            {
                f.Renderer.Alpha = 1f;
            }
        }

        _fades.Clear();
    }

    private void OnPlaced()
    {
        for (int i = 0; i < _fades.Count; i++)
        {
            _fades[i] = _fades[i] with { Held = false };
        }

        if (GameObject.Scene?.FindModule<PhysicsWorld>() is { } world && Figure() is { } figure)
        {
            Vector3 eye = Transform.Position;
            Hold(world, eye, figure.Body.Position);
            Hold(world, eye, _head!.Position);
        }

        float dt = Time.UnscaledDeltaTime;
        float down = dt * (1f - FadedAlpha) / Math.Max(1e-3f, FadeOutSeconds);
        float up = dt * (1f - FadedAlpha) / Math.Max(1e-3f, FadeInSeconds);
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            Fade f = _fades[i];
            if (f.Renderer.IsDestroyed)
            {
                RemoveAt(i);
                continue;
            }

            float alpha = f.Held ? Math.Max(FadedAlpha, f.Renderer.Alpha - down) : Math.Min(1f, f.Renderer.Alpha + up);
            f.Renderer.Alpha = alpha;
            if (!f.Held && alpha >= 1f)
            {
                RemoveAt(i);
            }
        }
    }

    /// <summary>Marks every piece crossing the segment from the camera to <paramref name="point"/> as in the way.</summary>
    private void Hold(PhysicsWorld world, Vector3 eye, Vector3 point)
    {
        Vector3 toPoint = point - eye;
        float length = toPoint.Length();
        _hits.Clear();
        if (length < 1e-3f || world.RaycastAll(eye, toPoint, length, _hits) == 0)
        {
            return;
        }

        foreach (RaycastHit hit in _hits)
        {
            MeshRenderer? renderer = hit.Collider.GetComponent<MeshRenderer>();
            if (renderer is null)
            {
                continue;
            }

            int at = IndexOf(renderer);
            if (at < 0)
            {
                _fades.Add(new Fade(renderer, true));
            }
            else
            {
                _fades[at] = _fades[at] with { Held = true };
            }
        }
    }

    private RagdollController? Figure()
    {
        RagdollController? figure = _controller?.Ragdoll;
        if (figure is null || !figure.GameObject.IsLive())
        {
            return null;
        }

        if (figure != _figure)
        {
            _figure = figure;
            _head = FigureFraming.Head(figure);
        }

        return figure;
    }

    private int IndexOf(MeshRenderer renderer)
    {
        for (int i = 0; i < _fades.Count; i++)
        {
            if (_fades[i].Renderer == renderer)
            {
                return i;
            }
        }

        return -1;
    }

    private void RemoveAt(int i)
    {
        _fades[i] = _fades[^1];
        _fades.RemoveAt(_fades.Count - 1);
    }

    private readonly record struct Fade(MeshRenderer Renderer, bool Held);
}
