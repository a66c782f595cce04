/*
 * Builds a GameView along with the objects it drives, and keeps a reference to each so that a test
 * can check what the view did to them. Build makes the root, and the private constructor then
 * works in three steps: it creates the child objects, adds the GameView to the root and assigns
 * the view's fields by name through SceneFields. All of this belongs inside TestScene.Load, where
 * no component wakes until the build is done, so the view finds its fields filled in OnEnable.
 */
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.Store;

namespace Tumblewick.Tests.Round;

/// <summary>A <see cref="GameView"/> with an object for every screen, notice and text it drives, all shown at first.</summary>
internal sealed class TestView
{
    /// <summary>
    /// Each object made here gets the root or one of its descendants as parent, so the whole view
    /// hangs from the single object that Build passes in.
    /// </summary>
    private TestView(Transform root)
    {
        Root = root.GameObject;
        SelectDirection = TestScene.Object("SelectDirection", root);
        SelectForce = TestScene.Object("SelectForce", root);
        // ForceImage and ForceBar are two components of one object under SelectForce. The rect is
        // fetched after the Image is added, and the code counts on it being there.
        ForceImage = TestScene.Image("ForceBar", SelectForce.Transform);
        ForceBar = ForceImage.GetComponent<RectTransform>()!;
        // The three axes start at different values, so a test can tell which axis the view changed
        // and which it left alone.
        ForceBar.LocalScale = new System.Numerics.Vector3(0.18f, 0.7f, 1f);
        Fall = TestScene.Object("Fall", root);
        Score = TestScene.Text("Score", root);
        CoinsGroup = TestScene.Object("CoinsGroup", root);
        CoinsText = TestScene.Text("Coins", CoinsGroup.Transform);
        StarsGroup = TestScene.Object("StarsGroup", root);
        StarsText = TestScene.Text("Stars", StarsGroup.Transform);
        GameOver = TestScene.Object("GameOver", root);
        CoinsGameOver = TestScene.Text("CoinsTotal", GameOver.Transform);
        NewLevels = TestScene.Object("NewLevels", GameOver.Transform);
        OldLevels = TestScene.Object("OldLevels", GameOver.Transform);
        StarNotice = TestScene.Object("StarNotice", root);
        // Both notice texts are named "Text"; only their parents tell them apart, as in
        // "StarNotice/Text" and "CoinNotice/Text".
        StarNoticeText = TestScene.Text("Text", StarNotice.Transform);
        CoinNotice = TestScene.Object("CoinNotice", root);
        CoinNoticeText = TestScene.Text("Text", CoinNotice.Transform);
        PrivacyButton = TestScene.Object("PrivacyButton", root);
        CrazyNotice = TestScene.Object("CrazyNotice", root);
        AdsNotice = TestScene.Object("AdsNotice", root);

        // The field names below are plain strings, so the compiler does not notice when a field of
        // GameView is renamed; the name here must change with it.
        View = Root.AddComponent<GameView>();
        SceneFields.Set(View, "_uiSelectDirection", SelectDirection);
        SceneFields.Set(View, "_uiSelectForce", SelectForce);
        SceneFields.Set(View, "_forceRect", ForceBar);
        SceneFields.Set(View, "_forceRectImage", ForceImage);
        SceneFields.Set(View, "_uiFall", Fall);
        SceneFields.Set(View, "_scoreText", Score);
        SceneFields.Set(View, "_coinsText", CoinsText);
        SceneFields.Set(View, "_starsText", StarsText);
        SceneFields.Set(View, "_gameOverUI", GameOver);
        SceneFields.Set(View, "_collectedStarUI", StarNotice);
        SceneFields.Set(View, "_starsTextCollectedUI", StarNoticeText);
        SceneFields.Set(View, "_collectedCoinUI", CoinNotice);
        SceneFields.Set(View, "_coinsTextCollectedUI", CoinNoticeText);
        SceneFields.Set(View, "_collectedCoinsGroup", CoinsGroup);
        SceneFields.Set(View, "_collectedStarsGroup", StarsGroup);
        SceneFields.Set(View, "_coinsTotalGameOver", CoinsGameOver);
        SceneFields.Set(View, "_newLevels", NewLevels);
        SceneFields.Set(View, "_privacyTopButton", PrivacyButton);
        SceneFields.Set(View, "_oldLevels", OldLevels);
        SceneFields.Set(View, "_uiCrazyRagdoll", CrazyNotice);
        SceneFields.Set(View, "_uiAds", AdsNotice);
    }

    public GameObject Root { get; }

    public GameView View { get; }

    public GameObject SelectDirection { get; }

    public GameObject SelectForce { get; }

    public RectTransform ForceBar { get; }

    public Image ForceImage { get; }

    public GameObject Fall { get; }

    public Text Score { get; }

    public GameObject CoinsGroup { get; }

    public Text CoinsText { get; }

    public GameObject StarsGroup { get; }

    public Text StarsText { get; }

    public GameObject GameOver { get; }

    public Text CoinsGameOver { get; }

    public GameObject NewLevels { get; }

    public GameObject OldLevels { get; }

    public GameObject StarNotice { get; }

    public Text StarNoticeText { get; }

    public GameObject CoinNotice { get; }

    public Text CoinNoticeText { get; }

    public GameObject PrivacyButton { get; }

    public GameObject CrazyNotice { get; }

    public GameObject AdsNotice { get; }

    /// <summary>Builds the view under a new root object "View"; call inside <see cref="TestScene.Load"/>.</summary>
    public static TestView Build() => new(TestScene.Object("View").Transform);

    /// <summary>
    /// The constructor leaves _characterButtons alone, so a test that needs store buttons calls
    /// this itself. Each call replaces the whole array, and a call without arguments sets an empty
    /// array, not null.
    /// </summary>
    public void SetStoreButtons(params CharacterSelectButton[] buttons) => SceneFields.Set(View, "_characterButtons", buttons);
}
