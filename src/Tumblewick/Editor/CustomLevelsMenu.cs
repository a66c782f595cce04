using System.Globalization;
using Tumblewick.Levels;
using Tumblewick.Pause;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;
using Tumblewick.Round;

namespace Tumblewick.Editor;

/// <summary>
/// The "Custom levels" panel of the game-over screen: the levels of <c>levels/</c> with their author's best and
/// the player's, played with a press; "Paste code" takes a level from the clipboard and "Copy code" puts the one
/// in play there. A level file dropped on the window is kept in <c>levels/</c> and played. A refused file or
/// code shows its one line in an alert and changes nothing.
/// </summary>
public sealed class CustomLevelsMenu : Behaviour
{
    public const string Title = "Custom levels";
    public const string PasteLabel = "Paste code";
    public const string CopyLabel = "Copy code of this level";
    public const string MoreLabel = "More levels";
    public const string BackLabel = "Back (Esc)";

    /// <summary>Level rows per page, so the panel fits a 600-pixel-high window.</summary>
    public const int PageSize = 5;

    [SceneField]
    private GameController? _controller;

    private MenuPanel? _menu;
    private IReadOnlyList<CustomLevelEntry> _entries = [];
    private int _page;

    /// <summary>The panel shows.</summary>
    public bool IsOpen => _menu?.IsOpen == true;

    /// <summary>The panel as it shows now, for tests and scripted presses.</summary>
    public MenuPanel? Menu => _menu;

    /// <summary>The game-over screen's button: lists <c>levels/</c> afresh and opens the panel.</summary>
    public void OnButtonOpen()
    {
        // Playable levels first; a refused file still shows, so its owner can find out why.
        _entries = [.. CustomLevelFolder.List(Application.PersistentDataPath).OrderBy(static e => e.Level is null)];
        _page = 0;
        ShowPage();
    }

    /// <summary>A row's text: the level's name and author, the author's best and the player's.</summary>
    public static string RowLabel(CustomLevelEntry entry)
    {
        if (entry.Level is not { } level)
        {
            return Path.GetFileName(entry.Path) + ": cannot be played";
        }

        string author = level.Info.Author.Length > 0 ? " by " + level.Info.Author : string.Empty;
        return string.Create(CultureInfo.InvariantCulture,
            $"{level.Info.Name}{author}: author's best {Score(level.Info.AuthorBest)}, your best {Score(CustomLevelBests.Current.Best(entry.Key))}");
    }

    /// <summary>Reads a level code (the clipboard's text), keeps it in <c>levels/</c> and plays it.</summary>
    public void PasteCode(string code)
    {
        try
        {
            Receive(LevelCode.Decode(code), LevelCode.Source);
        }
        catch (LevelRejectedException e)
        {
            Refused("This code cannot be played", e.Message);
        }
    }

    /// <summary>Opens a level file from outside (a drop on the window): kept in <c>levels/</c> and played.</summary>
    public void OpenFile(string path)
    {
        try
        {
            CustomLevel level = CustomLevelFolder.Open(path);
            string folder = Path.GetFullPath(CustomLevelFolder.Of(Application.PersistentDataPath));
            if (string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), folder, StringComparison.Ordinal))
            {
                Play(level, Path.GetFileNameWithoutExtension(path));
                return;
            }

            Receive(level.Bytes, Path.GetFileName(path));
        }
        catch (LevelRejectedException e)
        {
            Refused("This level cannot be played", e.Message);
        }
    }

    protected override void Update()
    {
        if (FileDrop.Pending)
        {
            IReadOnlyList<string> dropped = FileDrop.Take();
            OpenFile(dropped[0]);
        }
    }

    protected override void OnDisable() => _menu?.Close();

    private void ShowPage()
    {
        _menu?.Close();
        var items = new List<MenuItem>();
        int first = _page * PageSize;
        for (int i = first; i < Math.Min(first + PageSize, _entries.Count); i++)
        {
            CustomLevelEntry entry = _entries[i];
            items.Add(new MenuItem(RowLabel(entry), [], () => Press(entry)));
        }

        if (_entries.Count == 0)
        {
            items.Add(new MenuItem("No levels yet: paste a code or drop a level file here", [], ShowPage));
        }

        if (_entries.Count > PageSize)
        {
            items.Add(new MenuItem(MoreLabel, [Key.Tab], NextPage));
        }

        items.Add(new MenuItem(PasteLabel, [], () => PasteCode(Clipboard.Text)));
        if (CustomPlay.Level is { } playing)
        {
            items.Add(new MenuItem(CopyLabel, [], () => CopyCode(playing)));
        }

        items.Add(new MenuItem(BackLabel, [Key.Escape], Close));
        _menu = new MenuPanel(Title, [.. items], 760f);
        _menu.Show();
    }

    private void NextPage()
    {
        _page = (_page + 1) % ((_entries.Count + PageSize - 1) / PageSize);
        ShowPage();
    }

    private void Close() => _menu?.Close();

    private void Press(CustomLevelEntry entry)
    {
        if (entry.Level is { } level)
        {
            Play(level, entry.Key);
        }
        else
        {
            Refused("This level cannot be played", entry.Error ?? string.Empty);
        }
    }

    private void CopyCode(CustomLevel level)
    {
        Clipboard.Text = LevelCode.Encode(level.Bytes);
        _menu?.Close();
        new AlertModal("Code copied", "The level's code is on the clipboard: paste it anywhere to share the level.", "OK", ShowPage).Show();
    }

    private void Receive(byte[] bytes, string source)
    {
        string saved;
        try
        {
            saved = CustomLevelFolder.Save(Application.PersistentDataPath, bytes, source);
        }
        catch (IOException e)
        {
            Log.Error($"{source}: the level could not be kept in levels/: {e.Message}");
            Refused("This level cannot be kept", e.Message);
            return;
        }

        Play(CustomLevelFolder.Open(saved), Path.GetFileNameWithoutExtension(saved));
    }

    private void Play(CustomLevel level, string key)
    {
        _menu?.Close();
        _controller?.PlayCustom(level, key);
    }

    private void Refused(string title, string message)
    {
        Log.Warn(message);
        _menu?.Close();
        new AlertModal(title, message, "OK").Show();
    }

    private static string Score(int? best) => best is int b ? b.ToString(CultureInfo.InvariantCulture) : "–";
}
