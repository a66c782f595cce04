using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.Round;

namespace Tumblewick.Store;

/// <summary>A store button: buy (with coin and price), select, or the selected marker — exactly one shows.</summary>
public sealed class CharacterSelectButton : Behaviour
{
    [SceneField]
    private string _ragdollName = string.Empty;

    [SceneField]
    private Text? _textPrice;

    [SceneField]
    private GameObject? _buttonBuy;

    [SceneField]
    private GameObject? _buttonSelect;

    [SceneField]
    private GameObject? _buttonSelected;

    [SceneField]
    private GameController? _gameController;

    [SceneField]
    private GameObject? _coin3D;

    [SceneField]
    private Image? _portrait;

    /// <summary>The figure the row sells (its store name) and the controller its presses go to; set before the row first shows.</summary>
    public void Configure(string storeName, GameController controller)
    {
        _ragdollName = storeName;
        _gameController = controller;
    }

    protected override void OnEnable()
    {
        if (StoreRegistry.RagdollsInfo is not null && _textPrice is not null)
        {
            foreach (RagdollInfo row in StoreRegistry.RagdollsInfo)
            {
                if (string.Equals(row.StoreName, _ragdollName, StringComparison.Ordinal))
                {
                    _textPrice.Value = row.PriceCoins.ToString(CultureInfo.InvariantCulture);
                }
            }
        }

        if (_portrait is not null)
        {
            Sprite? picture = FigurePortraits.For(_ragdollName);
            _portrait.Sprite = picture;
            _portrait.Enabled = picture is not null;
        }

        UpdateIsPurchased();
    }

    public void UpdateIsPurchased()
    {
        if (StoreRegistry.RagdollsInfo is null)
        {
            return;
        }

        bool owned = StoreRegistry.IsRagdollPurchased(_ragdollName);
        Log.Info("IsRagdollPurchased = " + _ragdollName + " = " + (owned ? "True" : "False"));
        _buttonBuy.SetActiveIfLive(false);
        _buttonSelect.SetActiveIfLive(false);
        _buttonSelected.SetActiveIfLive(false);
        _coin3D.SetActiveIfLive(false);
        _textPrice?.GameObject.SetActiveIfLive(false);
        int selected = State.GameModel.RagdollNumber.GetInt();
        int row = StoreRegistry.GetRagdollNumber(_ragdollName);
        if (owned && selected != row)
        {
            _buttonSelect.SetActiveIfLive(true);
        }
        else if (selected == row)
        {
            _buttonSelected.SetActiveIfLive(true);
        }
        else
        {
            _buttonBuy.SetActiveIfLive(true);
            _coin3D.SetActiveIfLive(true);
            _textPrice?.GameObject.SetActiveIfLive(true);
        }
    }

    public void OnClick() => _gameController?.OnButtonBuySelectRagdoll(_ragdollName);
}
