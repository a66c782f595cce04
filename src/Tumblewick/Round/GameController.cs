using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumblewick.Pause;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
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
public sealed class GameController : Behaviour
{
    public const string FIRST_RUN = "FirstRun";
    public const string MUSIC = "Music";
    public const int LevelCount = 8;

    private static bool _initedBootup;

    [SceneField]
    private Transform? _arrow;

    private Action _action;

    private int _arrowDirection = 1;

    private float _speedSelectDirection = 250f;

    private float _speedSelectForce = 5f;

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
    private PauseMenu? _pauseMenu;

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

    internal static void ResetProcessState() => _initedBootup = false;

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
        RepairStoredSelection();
        CreateLevel();
        CreateRagdoll();
        _gameView?.SetUISelectDirection();
        _action = ActionSelectDirection;
        StartCoroutine(RefreshCountersSoon());
        if (GameStore.Current.GetInt(FIRST_RUN, 1) == 1)
        {
            GiveFirstFigure();
        }

        if (!_initedBootup)
        {
            AnalyticsIntegration.Init();
            _initedBootup = true;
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
    }

    /// <summary>The launch: hide the banner, unfreeze the figure and push it along the arrow.</summary>
    public void OnOkSelectForce()
    {
        PrivacyPolicy.Instance?.ClosePolicyBannerGUI();
        _gameView?.SetUIFalling();
        _ragdoll?.SetRigidBodyPhysicsEnabled(true);
        float directionY = _arrow?.Rotation.Y ?? 0f;
        _arrow?.GameObject.SetActive(false);
        _ragdoll?.AddForce(directionY, _forceAmount * 1.5f);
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
        Template template = LoadFigure(ref index);
        Vector3 at = _ragdollPosition?.Position ?? Vector3.Zero;
        GameObject figure = template.Instantiate(at, Quaternion.Identity);
        Transform? start = GameModel.level?.StartPos;
        if (start is not null)
        {
            figure.Transform.Position = start.Position;
            if (_arrow is not null)
            {
                _arrow.Position = start.Position;
                _arrow.Position += _arrow.Up * 0.2f;
                if (index == 4)
                {
                    _arrow.Position += _arrow.Up * 0.1f;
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
        Log.Info("Buy Or Select " + nameRagdoll + Time.TimeSinceLevelLoad.ToString(CultureInfo.InvariantCulture));
        int row = StoreRegistry.GetRagdollNumber(nameRagdoll);
        if (row < 0)
        {
            // An unknown name would read as price -1 and be "bought" under a stray key.
            Log.Warn($"no figure named \"{nameRagdoll}\" in the store; nothing bought or selected");
            return;
        }

        if (StoreRegistry.IsRagdollPurchased(nameRagdoll))
        {
            GameModel.RagdollNumber.SetInt(row);
        }
        else if (GameModel.Coins.GetInt() < StoreRegistry.GetRagdollPrice(nameRagdoll))
        {
            DeviceNotifications.ShowMessage("Not Enough Coins!");
        }
        else
        {
            Purchase(nameRagdoll, row);
        }

        _gameView?.UpdateCharacterSelectButtons();
    }

    /// <summary>Pays for, selects and flags the figure; the three writes land together or not at all.</summary>
    private void Purchase(string nameRagdoll, int row)
    {
        using (var batch = GameStore.Current.BeginBatch())
        {
            GameModel.Coins.SetInt(GameModel.Coins.GetInt() - StoreRegistry.GetRagdollPrice(nameRagdoll));
            GameModel.RagdollNumber.SetInt(row);
            StoreRegistry.PurchaseRagdoll(nameRagdoll);

            // A refused flag write is logged, not thrown; without the flag, undo the payment and the selection too.
            if (StoreRegistry.IsRagdollPurchased(nameRagdoll))
            {
                batch.Commit();
            }
            else
            {
                Log.Error($"the purchase of \"{nameRagdoll}\" was undone: its owned flag could not be stored");
            }
        }

        _gameView?.UpdateCoinsTextGameOver();
    }

    /// <summary>The first run's gift; the marker is kept only with the figure, so a refused write is retried next start.</summary>
    private static void GiveFirstFigure()
    {
        using var batch = GameStore.Current.BeginBatch();
        FlagPrefs.SetBool(FIRST_RUN, false);
        StoreRegistry.PurchaseRagdoll("Ragdoll");
        if (StoreRegistry.IsRagdollPurchased("Ragdoll"))
        {
            batch.Commit();
        }
    }

    private void SelectLevel(int levelNumber)
    {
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
        if (yaw >= 90f && yaw < 180f)
        {
            _arrowDirection = -1;
        }
        else if (yaw > 180f && yaw <= 270f)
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

        if (_stillTimer > 3f)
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
            GameObject level = LoadLevel(GameModel.LevelNumber.GetInt()).Instantiate();
            LevelSettings = level.GetComponentInChildren<LevelSettings>();
        }

        GameModel.level = LevelSettings;
    }

    /// <summary>The level's template; a broken one falls back to the first level, with a line and a notice.</summary>
    private static Template LoadLevel(int number)
    {
        string path = "Levels/Level" + number.ToString(CultureInfo.InvariantCulture);
        try
        {
            return Resources.Load(path);
        }
        catch (SceneLoadException e) when (number != 0)
        {
            Log.Error($"level {number} cannot be loaded, playing level 0 instead: {e.Message}");
            DeviceNotifications.ShowMessage($"Level {number + 1} could not be loaded. Playing level 1 instead.");

            // Pickups are stored under the level number: the stand-in's must not mark the broken level's.
            GameModel.LevelNumber.SetInt(0);
            return Resources.Load("Levels/Level0");
        }
    }

    /// <summary>
    /// The figure's template; a broken one falls back to the first figure, with a line and a notice, and
    /// <paramref name="index"/> becomes its row. The stored selection stays, so a mended file is played again.
    /// </summary>
    private static Template LoadFigure(ref int index)
    {
        RagdollInfo row = StoreRegistry.RagdollsInfo![index];
        try
        {
            return Resources.Load("Ragdolls/" + row.TemplateName);
        }
        catch (SceneLoadException e) when (index != 0)
        {
            RagdollInfo first = StoreRegistry.RagdollsInfo[0];
            Log.Error($"figure {row.StoreName} cannot be loaded, playing {first.StoreName} instead: {e.Message}");
            DeviceNotifications.ShowMessage($"The figure {row.StoreName} could not be loaded. Playing {first.StoreName} instead.");
            index = 0;
            return Resources.Load("Ragdolls/" + first.TemplateName);
        }
    }

    /// <summary>A damaged store could name a level or figure that does not exist; play the first ones instead.</summary>
    private static void RepairStoredSelection()
    {
        int level = GameModel.LevelNumber.GetInt();
        if (level is < 0 or >= LevelCount)
        {
            Log.Warn($"stored level {level} does not exist; playing level 0");
            GameModel.LevelNumber.SetInt(0);
        }

        int row = GameModel.RagdollNumber.GetInt();
        if (row < 0 || row >= StoreRegistry.RagdollsInfo!.Count)
        {
            Log.Warn($"stored figure {row} does not exist; playing the first figure");
            GameModel.RagdollNumber.SetInt(0);
        }
    }

    private IEnumerator RefreshCountersSoon()
    {
        yield return new WaitForSeconds(0.01f);
        _gameView?.UpdateCoins();
    }
}
