using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Privacy;
using Tumblewick.Round;
using Tumblewick.Settings;

namespace Tumblewick.Pause;

/// <summary>
/// The pause menu: Escape opens it in every phase and holds game time (physics, timers, notices, slow motion,
/// coroutines) until it closes. Resume (Escape again), Restart (R), Settings, Privacy (the policy screen, with
/// play still held; closing it comes back here) and Quit, which is the back key's own action. While a consent
/// screen shows, Escape keeps its own rule there and the menu does not open; dialogs over the game take Escape
/// first, because they sit on the modal layer over it. Also opens the settings screen for the game-over screen.
/// </summary>
public sealed class PauseMenu : Behaviour, IPauseMenu
{
    public const string Title = "Paused";
    public const string ResumeLabel = "Resume (Esc)";
    public const string RestartLabel = "Restart (R)";
    public const string SettingsLabel = "Settings";
    public const string PrivacyLabel = "Privacy";
    public const string QuitLabel = "Quit";

    [SceneField]
    private GameController? _controller;

    [SceneField]
    private GameObject?[] _blockers = [];

    private MenuPanel? _menu;
    private SettingsScreen? _settings;
    private bool _holding;
    private bool _policyOpen;

    /// <summary>The menu's own panel is showing.</summary>
    public bool IsMenuOpen => _menu?.IsOpen == true;

    /// <summary>The settings screen is showing.</summary>
    public bool IsSettingsOpen => _settings?.IsOpen == true;

    internal MenuPanel Menu => _menu ??= new MenuPanel(Title,
    [
        new MenuItem(ResumeLabel, [Key.Escape], Resume),
        new MenuItem(RestartLabel, [Key.R], Restart),
        new MenuItem(SettingsLabel, [], OpenSettingsFromMenu),
        new MenuItem(PrivacyLabel, [], OpenPrivacy),
        new MenuItem(QuitLabel, [], Quit),
    ]);

    internal SettingsScreen Settings => _settings ??= new SettingsScreen(PlayerSettings.Current, CloseSettings);

    /// <summary>The back key: opens the menu and holds play; false while a consent screen shows, which keeps the key's own rule.</summary>
    public bool TryOpen()
    {
        if (IsBlocked())
        {
            return false;
        }

        Hold(true);
        Menu.Show();
        return true;
    }

    /// <summary>Closes the menu; play goes on from where it was held.</summary>
    public void Resume()
    {
        Menu.Close();
        Hold(false);
    }

    /// <summary>For the game-over screen's button: the settings screen, over the results.</summary>
    public void OnButtonSettings() => Settings.Show();

    protected override void Update()
    {
        if (!_policyOpen)
        {
            return;
        }

        // Someone let play go on (the opt-out's farewell runs on game time): the menu stays closed.
        if (!Time.Paused)
        {
            _policyOpen = false;
            _holding = false;
        }
        else if (PrivacyPolicy.Instance is not { } policy || !policy.IsPolicyActive())
        {
            _policyOpen = false;
            Menu.Show();
        }
    }

    protected override void OnDisable()
    {
        _menu?.Close();
        _settings?.Close();
        _policyOpen = false;
        Hold(false);
    }

    private void Restart()
    {
        Resume();
        _controller?.OnButtonRestart();
    }

    private void OpenSettingsFromMenu()
    {
        Menu.Close();
        Settings.Show();
    }

    private void CloseSettings()
    {
        Settings.Close();
        if (_holding)
        {
            Menu.Show();
        }
    }

    private void OpenPrivacy()
    {
        if (PrivacyPolicy.Instance is not { } policy)
        {
            return;
        }

        Menu.Close();
        _policyOpen = true;
        policy.ActivatePolicyGUI();
    }

    private void Quit()
    {
        Resume();
        _controller?.BackKey();
    }

    private void Hold(bool on)
    {
        if (_holding != on)
        {
            _holding = on;
            Time.Paused = on;
        }
    }

    private bool IsBlocked()
    {
        foreach (GameObject? blocker in _blockers)
        {
            if (blocker.IsLive() && blocker!.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }
}
