using Tumblewick.Platform.Core;

namespace Tumblewick.Round;

/// <summary>Hides its object unless the game runs with --editor (developer aids such as "+5 stars").</summary>
public sealed class EditorOnly : Behaviour
{
    protected override void OnEnable()
    {
        if (!Application.IsEditor)
        {
            GameObject.SetActive(false);
        }
    }
}
