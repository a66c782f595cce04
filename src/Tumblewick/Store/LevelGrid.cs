/*
 * Awake lays out the groups from LevelCatalogue.Groups, BuildGroup fills each one, and BuildButton
 * wires a single level's button. ButtonPath rebuilds the same object names from the catalogue, so
 * the names set while building and the path it returns must change together. Star thresholds and
 * level numbers are set straight after instantiation, because the components that show them read
 * them in OnEnable.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;

namespace Tumblewick.Store;

/// <summary>
/// Builds the game-over screen's level buttons from the level catalogue when the scene loads: one star-gated group
/// per catalogue group, side by side, each with its levels' buttons one above the other.
/// </summary>
public sealed class LevelGrid : Behaviour
{
    /// <summary>
    /// The scene wires _panel separately; it has to be the object at this path for ButtonPath to
    /// lead to the built buttons.
    /// </summary>
    public const string PanelPath = "Canvas/GameOver/OldLevels";

    private const float GroupSpacing = 370f;

    private const float ButtonSpacing = 140f;

    [SceneField]
    private Transform? _panel;

    [SceneField]
    private ILevelChooser? _controller;

    [SceneField]
    private Template? _groupTemplate;

    [SceneField]
    private Template? _buttonTemplate;

    private readonly List<ILevelButtonPart> _parts = [];

    /// <summary>The path of level <paramref name="level"/>'s button, which shows only while its group is open.</summary>
    public static string ButtonPath(int level)
    {
        CatalogueLevel entry = LevelCatalogue.Levels[level];
        return string.Create(CultureInfo.InvariantCulture, $"{PanelPath}/Group{entry.Group}/Unlocked/Level{entry.Number}");
    }

    protected override void Awake()
    {
        // The controller is not required here: without one the grid is still built and its buttons
        // do nothing.
        if (_panel is null || _groupTemplate is null || _buttonTemplate is null)
        {
            return;
        }

        IReadOnlyList<CatalogueGroup> groups = LevelCatalogue.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            // Centres the row on x = 0. With four groups the factors are -1.5, -0.5, 0.5 and 1.5,
            // giving -555, -185, 185 and 555; the float divisor keeps the halves.
            BuildGroup(groups[g], (g - ((groups.Count - 1) / 2f)) * GroupSpacing);
        }
    }

    private void BuildGroup(CatalogueGroup group, float x)
    {
        GameObject built = _groupTemplate!.Instantiate(_panel);
        built.Name = "Group" + group.Index.ToString(CultureInfo.InvariantCulture);
        built.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 0f);
        built.GetComponent<ShowHideLevelsIfStarsAmount>()!.MinStars = group.MinStars;
        Transform unlocked = built.Transform.Find("Unlocked")!;
        for (int i = 0; i < group.Levels.Count; i++)
        {
            // The index is subtracted, so the first level gets the largest y: two levels sit at 70
            // and -70.
            BuildButton(group.Levels[i], unlocked, (((group.Levels.Count - 1) / 2f) - i) * ButtonSpacing);
        }
    }

    private void BuildButton(CatalogueLevel level, Transform parent, float y)
    {
        GameObject built = _buttonTemplate!.Instantiate(parent);
        built.Name = "Level" + level.Number.ToString(CultureInfo.InvariantCulture);
        built.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, y);
        built.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value = level.Name;
        // The list is shared by all buttons, so the previous button's parts are dropped first.
        _parts.Clear();
        built.GetComponents(_parts);
        foreach (ILevelButtonPart part in _parts)
        {
            part.LevelNumber = level.Number;
        }

        ILevelChooser? controller = _controller;
        int number = level.Number;
        built.GetComponent<Button>()!.OnClick.Add(() => controller?.OnButtonLevel(number));
    }
}
