using System.Collections;
using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;
using Tumblewick.Privacy;
using Tumblewick.Services;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Round;

/// <summary>
/// Runs one round: builds the level and the figure, then steps the current phase every frame — select
/// direction, select force, fall, game over. Restarting or choosing a level reloads the scene.
/// </summary>
public sealed class GameController : Behaviour, IFigureBuyer, ILevelChooser
{
    public const string FIRST_RUN = "FirstRun";
    public const string MUSIC = "Music";

    /// <summary>How many built-in levels the catalogue lists.</summary>
    public static int LevelCount => LevelCatalogue.Levels.Count;

    /// <summary>The launch's push per unit of bar fill.</summary>
    private const float LaunchForceScale = 1.5f;

    /// <summary>How far the arrow sits above the start position, along its own up axis.</summary>
    private const float ArrowLift = 0.2f;

    /// <summary>The catalogue row ("Ragdoll3") whose taller figure needs the arrow <see cref="TallFigureArrowLift"/> higher.</summary>
    private const int TallFigureRow = 4;

    private const float TallFigureArrowLift = 0.1f;

    /// <summary>The sweep turns back once the arrow's yaw (degrees, 0 straight ahead) is past 90, its right side ...</summary>
    private const float SweepRightYaw = 90f;

    /// <summary>... or past 270, its left side; the yaws between, either side of 180, face backwards.</summary>
    private const float SweepLeftYaw = 270f;

    private const float BehindYaw = 180f;

    /// <summary>Seconds the figure must lie still, summed over the fall, before the round ends.</summary>
    private const float StillSecondsToGameOver = 3f;

    /// <summary>Long enough for pickups collected in earlier rounds to have removed themselves before counting.</summary>
    private const float CounterRefreshDelay = 0.01f;

    [SceneField]
    private Transform? _arrow;

    private Action _action;

    private int _arrowDirection = 1;

    private readonly float _speedSelectDirection = 250f;

    private readonly float _speedSelectForce = 5f;

    [SceneField]
    private GameView? _gameView;

    private float _forceAmount;

    private RagdollController? _ragdoll;

    /// <summary>A level placed directly in the scene; when set it is played instead of a loaded one.</summary>
    public LevelSettings? LevelSettings;

    [SceneField]
    private Transform? _ragdollPosition;

    [SceneField]
    private CameraOrbit? _cameraOrbit;

    private float _stillTimer;

    [SceneField]
    private Template? _musicTemplate;

    [SceneField]
    private IPauseMenu? _pauseMenu;

    // A round ends once: later entries into a game-over volume change nothing.
    private bool _roundOver;

    public GameController() => _action = ActionSelectDirection;

    /// <summary>The figure in play, once the round has started.</summary>
    public RagdollController? Ragdoll => _ragdoll;

    /// <summary>The bar's fill: 0 empty, 1 full (one frame's step outside is possible).</summary>
    public float ForceAmount => _forceAmount;

    /// <summary>The round has reached its game-over screen.</summary>
    public bool IsRoundOver => _roundOver;

    /// <summary>The phase now running, by its step's name ("ActionSelectDirection", ...).</summary>
    public string Phase => _action.Method.Name;

    protected override void Start()
    {
        if (GameObject.Find(MUSIC) is null && _musicTemplate is not null)
        {
            GameObject music = Instantiate(_musicTemplate);
            music.Name = MUSIC;
        }

        GameModel.Init();
        StoreRegistry.Init();
        FigurePortraits.Prepare();
        StoredSelection.Repair(LevelCount);
        CreateLevel();
        CreateRagdoll();
        _gameView?.SetUISelectDirection();
        _action = ActionSelectDirection;
        StartCoroutine(RefreshCountersSoon());
        if (GameStore.Current.GetInt(FIRST_RUN, 1) == 1)
        {
            FigureShop.GiveFirstFigure(FIRST_RUN);
        }

        if (!S.InitedBootup)
        {
            AnalyticsIntegration.Init();
            S.InitedBootup = true;
        }
    }

    protected override void Update()
    {
        _action();

        // The back key opens the pause menu, whose Quit comes back here; a consent screen keeps the key's own rule.
        if (Keyboard.GetKeyDown(Key.Escape) && _pauseMenu?.TryOpen() != true)
        {
            BackKey();
        }
    }

    /// <summary>The back key's action: quit the game.</summary>
    public void BackKey() => Application.Quit();

    public void OnButtonSelectDirectionDone() => OnStartSelectForce();

    public void OnStartSelectForce()
    {
        _action = ActionSelectForce;
        _gameView?.SetUISelectForce();
        RoundEvents.RaiseDirectionChosen();
    }

    /// <summary>
    /// The launch: hide the banner, unfreeze the figure and push it by the y component of the arrow's rotation
    /// quaternion (see <see cref="RagdollController.AddForce"/>).
    /// </summary>
    public void OnOkSelectForce()
    {
        PrivacyPolicy.Instance?.ClosePolicyBannerGUI();
        _gameView?.SetUIFalling();
        _ragdoll?.SetRigidBodyPhysicsEnabled(true);
        float directionY = _arrow?.Rotation.Y ?? 0f;
        _arrow?.GameObject.SetActive(false);
        _ragdoll?.AddForce(directionY, _forceAmount * LaunchForceScale);
        _action = ActionFall;
        RoundEvents.RaiseLaunched(new RoundLaunch(_arrow?.Rotation ?? Quaternion.Identity, _forceAmount));
    }

    /// <summary>The end of the round; game-over volumes call it too.</summary>
    public void OnGameOver()
    {
        if (_roundOver)
        {
            return;
        }

        _roundOver = true;
        CameraOrbit? orbit = FindObjectOfType<CameraOrbit>();
        if (orbit is not null)
        {
            orbit.Enabled = false;
        }

        InterstitialIntegration.ShowInterstial();
        _action = ActionGameOver;
        RoundEvents.RaiseOver();
        _gameView?.SetUIGameOver();
    }

    public void CreateRagdoll()
    {
        int index = GameModel.RagdollNumber.GetInt();
        Template template = RoundTemplates.Figure(ref index);
        Vector3 at = _ragdollPosition?.Position ?? Vector3.Zero;
        GameObject figure = template.Instantiate(at, Quaternion.Identity);
        Transform? start = GameModel.level?.StartPos;
        if (start is not null)
        {
            figure.Transform.Position = start.Position;
            if (_arrow is not null)
            {
                _arrow.Position = start.Position;
                _arrow.Position += _arrow.Up * ArrowLift;
                if (index == TallFigureRow)
                {
                    _arrow.Position += _arrow.Up * TallFigureArrowLift;
                }
            }
        }

        _ragdoll = figure.GetComponentInChildren<RagdollController>();
        if (_cameraOrbit is not null && _ragdoll is not null)
        {
            _cameraOrbit.Target = _ragdoll.Body;
        }
    }

    public void OnButtonRestart() => SceneManager.LoadScene(SceneManager.ActiveSceneName);

    /// <summary>A level button's action: play built-in level <paramref name="levelNumber"/>.</summary>
    public void OnButtonLevel(int levelNumber) => SelectLevel(levelNumber);

    public void OnButtonLevel0() => SelectLevel(0);

    public void OnButtonLevel1() => SelectLevel(1);

    public void OnButtonLevel2() => SelectLevel(2);

    public void OnButtonLevel3() => SelectLevel(3);

    public void OnButtonLevel4() => SelectLevel(4);

    public void OnButtonLevel5() => SelectLevel(5);

    public void OnButtonLevel6() => SelectLevel(6);

    public void OnButtonLevel7() => SelectLevel(7);

    public void OnButtonAddStars() => GameModel.Stars.IncrementInt(5);

    /// <summary>The store's action: select an owned figure, or buy it when the balance covers its price.</summary>
    public void OnButtonBuySelectRagdoll(string nameRagdoll)
    {
        if (FigureShop.BuyOrSelect(nameRagdoll))
        {
            _gameView?.UpdateCoinsTextGameOver();
        }

        _gameView?.UpdateCharacterSelectButtons();
    }

    /// <summary>Plays <paramref name="level"/> from now on, its bests kept under <paramref name="key"/>, until a built-in level is chosen.</summary>
    public void PlayCustom(CustomLevel level, string key)
    {
        CustomPlay.Start(level, key);
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    private void SelectLevel(int levelNumber)
    {
        CustomPlay.Stop();
        GameModel.LevelNumber.SetInt(levelNumber);
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    private void ActionSelectDirection()
    {
        if (_arrow is null)
        {
            return;
        }

        _arrow.Rotate(Vector3.UnitY, Time.DeltaTime * _speedSelectDirection * _arrowDirection);
        float yaw = _arrow.EulerAngles.Y;
        if (yaw >= SweepRightYaw && yaw < BehindYaw)
        {
            _arrowDirection = -1;
        }
        else if (yaw > BehindYaw && yaw <= SweepLeftYaw)
        {
            _arrowDirection = 1;
        }
    }

    private void ActionSelectForce()
    {
        _forceAmount += _speedSelectForce * _arrowDirection * Time.DeltaTime;
        if (_forceAmount > 1f || _forceAmount < 0f)
        {
            _arrowDirection = _forceAmount < 0f ? 1 : -1;
        }

        _gameView?.SetForceBarPercent(_forceAmount);
    }

    private void ActionFall()
    {
        _gameView?.UpdateScore();
        _gameView?.UpdateCoins();
        if (_ragdoll is not null && _ragdoll.Still())
        {
            _stillTimer += Time.DeltaTime;
        }

        if (_stillTimer > StillSecondsToGameOver)
        {
            OnGameOver();
        }
    }

    private void ActionGameOver()
    {
    }

    private void CreateLevel()
    {
        if (LevelSettings is null)
        {
            Template template = CustomPlay.Level?.Template ?? RoundTemplates.Level(GameModel.LevelNumber.GetInt());
            GameObject level = template.Instantiate();
            LevelSettings = level.GetComponentInChildren<LevelSettings>();
        }

        GameModel.level = LevelSettings;
    }

    private IEnumerator RefreshCountersSoon()
    {
        yield return new WaitForSeconds(CounterRefreshDelay);
        _gameView?.UpdateCoins();
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public bool InitedBootup;
    }
}
