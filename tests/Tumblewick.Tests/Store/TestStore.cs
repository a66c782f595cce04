using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;
using Tumblewick.Tests.Round;

namespace Tumblewick.Tests.Store;

/// <summary>
/// The game-over store by code: a view, a round controller that never starts (its object stays hidden: only the store
/// action is used) and one <see cref="CharacterSelectButton"/> per name, each with its buy, select and selected
/// controls, coin icon and price text. The game model and the catalogue are initialised first, as at a round's start.
/// </summary>
internal sealed class TestStore
{
    private TestStore(string[] names)
    {
        View = TestView.Build();
        GameObject controllerObject = TestScene.Object("GameController");
        controllerObject.SetActive(false);
        Controller = controllerObject.AddComponent<GameController>();
        SceneFields.Set(Controller, "_gameView", View.View);
        foreach (string name in names)
        {
            Buttons[name] = new StoreButton(name, Controller, View.GameOver.Transform);
        }

        View.SetStoreButtons(Buttons.Values.Select(b => b.Button).ToArray());
    }

    public TestView View { get; }

    public GameController Controller { get; }

    public Dictionary<string, StoreButton> Buttons { get; } = new(StringComparer.Ordinal);

    public StoreButton this[string name] => Buttons[name];

    public static TestStore Open(params string[] names)
    {
        GameModel.Init();
        StoreRegistry.Init();
        TestStore? store = null;
        TestScene.Load(() => store = new TestStore(names));
        return store!;
    }

    /// <summary>One store button and the objects it switches.</summary>
    internal sealed class StoreButton
    {
        public StoreButton(string name, GameController controller, Transform parent)
        {
            GameObject root = TestScene.Object("Button" + name, parent);
            Buy = TestScene.Object("Buy", root.Transform);
            Select = TestScene.Object("Select", root.Transform);
            Selected = TestScene.Object("Selected", root.Transform);
            Coin = TestScene.Object("Coin3D", root.Transform);
            Price = TestScene.Text("Price", root.Transform);
            Button = root.AddComponent<CharacterSelectButton>();
            SceneFields.Set(Button, "_ragdollName", name);
            SceneFields.Set(Button, "_textPrice", Price);
            SceneFields.Set(Button, "_buttonBuy", Buy);
            SceneFields.Set(Button, "_buttonSelect", Select);
            SceneFields.Set(Button, "_buttonSelected", Selected);
            SceneFields.Set(Button, "_gameController", controller);
            SceneFields.Set(Button, "_coin3D", Coin);
        }

        public CharacterSelectButton Button { get; }

        public GameObject Buy { get; }

        public GameObject Select { get; }

        public GameObject Selected { get; }

        public GameObject Coin { get; }

        public Text Price { get; }

        /// <summary>"buy", "select" or "selected"; fails unless exactly one state shows, with the buy state's icon and price beside it.</summary>
        public string Shows
        {
            get
            {
                var states = new List<string>();
                if (Buy.ActiveSelf)
                {
                    states.Add("buy");
                }

                if (Select.ActiveSelf)
                {
                    states.Add("select");
                }

                if (Selected.ActiveSelf)
                {
                    states.Add("selected");
                }

                string state = Assert.Single(states);
                bool buying = state == "buy";
                Assert.True(Coin.ActiveSelf == buying && Price.GameObject.ActiveSelf == buying, $"coin icon and price shown {Coin.ActiveSelf}/{Price.GameObject.ActiveSelf} in state {state}");
                return state;
            }
        }
    }
}
