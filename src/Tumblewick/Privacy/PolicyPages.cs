using Tumblewick.Platform.Core;

namespace Tumblewick.Privacy;

/// <summary>The two pages of the policy screen, for its tab buttons: the main text and the list of links.</summary>
public sealed class PolicyPages : Behaviour
{
    // Set from the scene file by the loader, through reflection; the compiler cannot see that.
    [SceneField] private GameObject _mainText = null!;
    [SceneField] private GameObject _policyLinks = null!;

    public void ShowMainText()
    {
        _policyLinks.SetActive(false);
        _mainText.SetActive(true);
    }

    public void ShowLinks()
    {
        _mainText.SetActive(false);
        _policyLinks.SetActive(true);
    }
}
