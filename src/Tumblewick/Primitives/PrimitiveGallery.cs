using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Primitives;

/// <summary>
/// The shapes' showroom: every primitive on this object and under it. In the editor (<c>--editor</c>) R resets each
/// of them to its defaults and regenerates it through <see cref="Primitive.ResetToDefaults"/>, and the hint object
/// is shown. With <see cref="UvTexture"/> each shape draws with a copy of its material carrying a checker with an
/// "F" on it, so mirrored, upside-down or stretched texture coordinates show at a glance.
/// </summary>
public sealed class PrimitiveGallery : Behaviour
{
    public bool UvTexture;

    [SceneField] private GameObject? _editorHint;

    private readonly List<Primitive> _shapes = [];
    private Texture? _texture;

    public PrimitiveGallery()
    {
        UvTexture = true;
    }

    /// <summary>Resets every active shape of the gallery to its defaults and regenerates it; returns how many.</summary>
    public int ResetShapes()
    {
        _shapes.Clear();
        GameObject.GetComponentsInChildren(_shapes);
        foreach (Primitive shape in _shapes)
        {
            shape.ResetToDefaults();
        }

        Log.Info($"{GameObject.Path}: {_shapes.Count} shapes reset to their defaults");
        return _shapes.Count;
    }

    protected override void Start()
    {
        _editorHint?.SetActive(Application.IsEditor);
        if (UvTexture)
        {
            ApplyTexture();
        }
    }

    protected override void Update()
    {
        if (Application.IsEditor && Keyboard.GetKeyDown(Key.R))
        {
            ResetShapes();
        }
    }

    protected override void OnDestroy() => _texture?.Destroy();

    private void ApplyTexture()
    {
        _texture ??= UvCheckTexture.Create();
        _shapes.Clear();
        GameObject.GetComponentsInChildren(_shapes);
        foreach (Primitive shape in _shapes)
        {
            MeshRenderer? renderer = shape.GetComponent<MeshRenderer>();
            if (renderer?.SharedMaterial is { } material)
            {
                // A copy: the file's material is shared by every copy built from it.
                renderer.SharedMaterial = new Material(material) { Texture = _texture };
            }
        }
    }
}
