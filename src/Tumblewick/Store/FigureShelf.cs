using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;

namespace Tumblewick.Store;

/// <summary>
/// Builds the game-over screen's shop rows from the figure catalogue when the scene loads, one per figure, side by
/// side: a sixth figure is a template and a catalogue entry. The game view finds the rows under the shop.
/// </summary>
public sealed class FigureShelf : Behaviour
{
    private const float RowSpacing = 280f;

    private const float RowY = -55f;

    [SceneField]
    private Transform? _shop;

    [SceneField]
    private IFigureBuyer? _controller;

    [SceneField]
    private Template? _rowTemplate;

    protected override void Awake()
    {
        if (_shop is null || _rowTemplate is null || _controller is null)
        {
            return;
        }

        IReadOnlyList<RagdollInfo> figures = FigureCatalogue.Load();
        var buttons = new List<Button>();
        for (int i = 0; i < figures.Count; i++)
        {
            RagdollInfo figure = figures[i];
            GameObject built = _rowTemplate.Instantiate(_shop);
            built.Name = figure.StoreName + "Button";
            built.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((i - ((figures.Count - 1) / 2f)) * RowSpacing, RowY);
            built.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value = figure.DisplayName;
            CharacterSelectButton row = built.GetComponent<CharacterSelectButton>()!;
            row.Configure(figure.StoreName, _controller);
            buttons.Clear();
            built.GetComponentsInChildren(buttons, includeInactive: true);
            foreach (Button button in buttons)
            {
                button.OnClick.Add(row.OnClick);
            }
        }
    }
}
