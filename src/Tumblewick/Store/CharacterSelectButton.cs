using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Store;

/// <summary>
/// A store button: buy (with coin and price), select, or the selected marker — exactly one shows. A price the
/// balance does not cover shows dimmed, with how many coins are missing; pressing it still says so. After a press
/// the keyboard focus stays on this figure's button, whichever of the three shows now.
/// </summary>
public sealed class CharacterSelectButton : Behaviour
{
    private static readonly Color DimmedButton = new(0.34f, 0.37f, 0.43f);
    private static readonly Color DimmedText = new(0.78f, 0.8f, 0.84f);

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
    private IFigureBuyer? _gameController;

    [SceneField]
    private GameObject? _coin3D;

    [SceneField]
    private Image? _portrait;

    /// <summary>The figure the row sells (its store name) and who acts on its presses; set before the row first shows.</summary>
    public void Configure(string storeName, IFigureBuyer buyer)
    {
        _ragdollName = storeName;
        _gameController = buyer;
    }

    private Image? _buyImage;
    private Color _buyColor;
    private Color _priceColor;
    private Text? _missing;
    private int _shownMissing = -1;

    /// <summary>Coins still missing for this figure's price; 0 when owned or affordable.</summary>
    public int CoinsMissing { get; private set; }

    protected override void Awake()
    {
        _buyImage = _buttonBuy?.GetComponent<Image>();
        _buyColor = _buyImage?.Color ?? Color.White;
        _priceColor = _textPrice?.Color ?? Color.White;
        if (_buttonBuy is not null)
        {
            _missing = MakeMissingLabel(_buttonBuy.Transform);
        }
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

        // The portrait is null until FigurePortraits.Prepare has drawn it, so the image is
        // switched off until a later enable finds one.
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

        ShowAffordable(owned);
    }

    public void OnClick()
    {
        Selectable? focused = UiFocus.Focused;
        bool ours = focused is not null && (IsOurs(focused, _buttonBuy) || IsOurs(focused, _buttonSelect) || IsOurs(focused, _buttonSelected));
        _gameController?.OnButtonBuySelectRagdoll(_ragdollName);
        if (!ours)
        {
            return;
        }

        // The button pressed may have given way to another of this figure's: the focus follows it.
        foreach (GameObject? button in (ReadOnlySpan<GameObject?>)[_buttonBuy, _buttonSelect, _buttonSelected])
        {
            if (button is { ActiveInHierarchy: true } && button.GetComponent<Selectable>() is { } next)
            {
                UiFocus.Focus(next);
                return;
            }
        }
    }

    private static bool IsOurs(Selectable focused, GameObject? button) => button is not null && focused.GameObject == button;

    /// <summary>A price the balance covers keeps its bright button; one it does not is dimmed, with what is missing.</summary>
    private void ShowAffordable(bool owned)
    {
        int price = StoreRegistry.GetRagdollPrice(_ragdollName);
        CoinsMissing = owned ? 0 : Math.Max(0, price - State.GameModel.Coins.GetInt());
        bool dim = CoinsMissing > 0;
        if (_buyImage is not null)
        {
            _buyImage.Color = dim ? DimmedButton : _buyColor;
        }

        if (_textPrice is not null)
        {
            _textPrice.Color = dim ? DimmedText : _priceColor;
        }

        if (_missing is null)
        {
            return;
        }

        _missing.GameObject.SetActive(dim);
        if (dim && CoinsMissing != _shownMissing)
        {
            _shownMissing = CoinsMissing;
            _missing.Value = CoinsMissing.ToString(CultureInfo.InvariantCulture) + " more coins";
        }
    }

    /// <summary>A small line just above the buy button saying how many coins are missing.</summary>
    private static Text MakeMissingLabel(Transform buy)
    {
        var obj = new GameObject("Missing");
        obj.Transform.SetParent(buy, keepWorldPose: false);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(240f, 30f);
        rect.AnchoredPosition = new Vector2(0f, 18f);
        Text text = obj.AddComponent<Text>();
        text.FontSize = 24f;
        text.Color = new Color(1f, 0.78f, 0.45f);
        text.Shadow = new Color(0f, 0f, 0f, 0.8f);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        obj.SetActive(false);
        return text;
    }
}
