using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Fades and locks a whole UI subtree: <see cref="Alpha"/> multiplies the alpha of everything on and under its
/// object (nested groups multiply; a product above 1 draws opaque); <see cref="Interactable"/> false makes the
/// controls below ignore the pointer and clicks; <see cref="BlocksRaycasts"/> false lets the pointer pass through.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every group on <paramref name="obj"/> and above allows interaction.</summary>
    internal static bool AllowsInteraction(GameObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }
}
