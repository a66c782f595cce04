/*
 * Shows the settings as rows that each know how to display and step one value, and turns pointer
 * and key input into changes of the shared PlayerSettings. Show opens the screen on the modal
 * layer; Update then handles input and Draw paints, and both call Layout first so that hits and
 * pictures use the same rectangles. Rows and the two buttons share one numbering, rows from 0 and
 * then the buttons, which focus, clicks and LineRect all follow. The texts shown are cached and
 * rebuilt when the stored values or the automatic quality step change.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Settings;

/// <summary>
/// The settings screen, on the modal layer: sound, display, quality and play in two columns, then "Reset to
/// defaults" and "Back". Every change applies at once and is written to settings.json. Up and Down (or Tab) move the focus,
/// Left and Right change the focused setting, Enter steps it on (or presses a button), Escape goes back; with the
/// pointer, the arrows step a setting, a click on a volume's bar sets it.
/// </summary>
internal sealed class SettingsScreen : IModal
{
    public const string Title = "Settings";
    public const string ResetLabel = "Reset to defaults";
    public const string BackLabel = "Back (Esc)";

    /// <summary>
    /// Must stay in ascending order of area, because StepWindowSize searches from the front for the
    /// next larger size and from the back for the next smaller one.
    /// </summary>
    private static readonly (int Width, int Height)[] WindowSizes =
        [(800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>
    /// The first entry, 0, means no cap and is also the starting point when the stored cap is not
    /// in this list.
    /// </summary>
    private static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    private readonly PlayerSettings _settings;
    private readonly Action _back;
    private readonly SettingsRow[] _rows;
    /// <summary>
    /// Runs parallel to the rows: a text here is the heading drawn above the row with the same
    /// index, and null means none.
    /// </summary>
    private readonly string?[] _headings;
    /// <summary>
    /// Rows below this index go in the left column, the rest in the right.
    /// </summary>
    private readonly int _leftCount;
    private readonly string[] _shown;
    private readonly Rect[] _rowRects;
    private readonly Rect[] _buttons = new Rect[2];
    /// <summary>
    /// Together with the step below, the key of the cached texts. It starts as null, so the first
    /// refresh fills them.
    /// </summary>
    private SettingsValues? _shownFor;
    private int _shownStep;
    private Rect _panel;
    private Rect _titleRect;
    private readonly PointerPress _pointer = new();

    public SettingsScreen(PlayerSettings settings, Action back)
    {
        _settings = settings;
        _back = back;
        // A row's place in this list and the next sets its place on the screen and its line
        // number. The stored monitor may be higher than the number now connected, so it is clamped
        // before it is shown or stepped: with two monitors, a stored 3 shows as "2 of 2", and a
        // step right gives (1 + 1 + 2) % 2 = 0, the first.
        SettingsRow[] left =
        [
            Volume("Master volume", static v => v.MasterVolume, static (v, x) => v with { MasterVolume = x }),
            Volume("Music", static v => v.MusicVolume, static (v, x) => v with { MusicVolume = x }),
            Volume("Effects", static v => v.EffectsVolume, static (v, x) => v with { EffectsVolume = x }),
            OnOff("Mute in background", static v => v.MuteWhenUnfocused, static (v, x) => v with { MuteWhenUnfocused = x }),
            new("Window mode", static v => ModeName(v.DisplayMode), static (v, d) => v with { DisplayMode = Cycle(v.DisplayMode, d) }),
            new("Window size", static v => $"{v.WindowWidth} × {v.WindowHeight}", StepWindowSize),
            new("Monitor", static v => $"{Math.Min(v.Monitor, Display.MonitorCount - 1) + 1} of {Display.MonitorCount}", static (v, d) =>
                v with { Monitor = (Math.Min(v.Monitor, Display.MonitorCount - 1) + d + Display.MonitorCount) % Display.MonitorCount }),
            OnOff("VSync", static v => v.VSync, static (v, x) => v with { VSync = x }),
            new("Frame cap", static v => v.FrameCap == 0 ? "None" : v.FrameCap.ToString(CultureInfo.InvariantCulture), StepFrameCap),
        ];
        // Shadows, smooth edges and art step from Manual(v), so changing any of them under
        // automatic quality also sets Quality to Manual. Rows with two states ignore the
        // direction, since left and right both lead to the other state.
        SettingsRow[] right =
        [
            new("Quality", static v => v.Quality.ToString(), static (v, _) =>
                v with { Quality = v.Quality == QualityMode.Automatic ? QualityMode.Manual : QualityMode.Automatic }),
            new("Shadows", static v => Chosen(v, v.Shadows.ToString()), static (v, d) => Manual(v) with { Shadows = Cycle(Manual(v).Shadows, d) }),
            new("Smooth edges (MSAA)", static v => Chosen(v, v.Msaa ? "On" : "Off"), static (v, _) => Manual(v) with { Msaa = !Manual(v).Msaa },
                Note: "off at once; on may need a restart"),
            new("Art", static v => Chosen(v, v.FullArt ? "Full" : "Simple"), static (v, _) => Manual(v) with { FullArt = !Manual(v).FullArt }),
            OnOff("Slow motion (M)", static v => v.SlowMotion, static (v, x) => v with { SlowMotion = x }),
            OnOff("Ghost of your best", static v => v.Ghost, static (v, x) => v with { Ghost = x }),
            new("Camera", static v => v.FollowCamera ? "Automatic" : "Free", static (v, _) => v with { FollowCamera = !v.FollowCamera }),
            OnOff("Camera shake", static v => v.CameraShake, static (v, x) => v with { CameraShake = x }),
            OnOff("Hit effects", static v => v.HitEffects, static (v, x) => v with { HitEffects = x }),
            OnOff("Show FPS", static v => v.ShowFps, static (v, x) => v with { ShowFps = x }),
            new("Clip size", static v => v.ClipSize == ClipSize.Large ? "1280 × 720" : "640 × 360", static (v, d) => v with { ClipSize = Cycle(v.ClipSize, d) }),
        ];
        _rows = [.. left, .. right];
        _leftCount = left.Length;
        _headings = new string?[_rows.Length];
        // These indexes are tied to the order of the rows above: 4 is "Window mode", and four past
        // the left column is "Slow motion (M)". Adding or moving a row before one of them means
        // changing its index. Layout reserves height for two headings in each column.
        _headings[0] = "Sound";
        _headings[4] = "Display";
        _headings[_leftCount] = "Quality";
        _headings[_leftCount + 4] = "Play";
        _shown = new string[_rows.Length];
        _rowRects = new Rect[_rows.Length];
    }

    /// <summary>The focused line: a row from 0, then the two buttons.</summary>
    public int Focus { get; private set; }

    public int RowCount => _rows.Length;

    public bool IsOpen => ModalLayer.IsOpen(this);

    public string LabelOf(int row) => _rows[row].Label;

    /// <summary>The row's value as the screen shows it now.</summary>
    public string ShownValue(int row)
    {
        // The cached texts are null until the first refresh, so this must come before the read.
        RefreshShown();
        return _shown[row];
    }

    /// <summary>Where a row or button is, in window pixels (rows from 0, then Reset, then Back).</summary>
    public Rect LineRect(int line)
    {
        // Without this, a call before the first Update or Draw would return empty rectangles, and
        // one after a resize old ones.
        Layout();
        return line < _rows.Length ? _rowRects[line] : _buttons[line - _rows.Length];
    }

    public void Show()
    {
        // The same screen object can be opened again, so focus and the pointer's press state start
        // afresh each time.
        Focus = 0;
        _pointer.Reset();
        ModalLayer.Open(this);
    }

    public void Close() => ModalLayer.Close(this);

    /// <summary>Steps a row left (-1) or right (+1), applying and saving the change.</summary>
    public void StepRow(int row, int direction) => _settings.Change(v => _rows[row].Step(v, direction));

    public void Update()
    {
        Layout();
        int lines = _rows.Length + _buttons.Length;
        Vector2 p = Pointer.Position;
        // The line under the pointer, or -1 when it is over none.
        int over = -1;
        for (int i = 0; i < lines; i++)
        {
            if ((i < _rows.Length ? _rowRects[i] : _buttons[i - _rows.Length]).Contains(p))
            {
                over = i;
            }
        }

        // A negative answer leaves the focus where the keys put it.
        if (PointerPress.FocusTarget(over) is int target and >= 0)
        {
            Focus = target;
        }

        if (_pointer.Clicked(over) is int clicked and >= 0)
        {
            Click(clicked, p);
            // The click may have closed the screen through Back, so the keys are left unread for
            // this update.
            return;
        }

        FocusMove move = UiFocus.ModalMove();
        if (Keyboard.GetKeyDownUnblocked(Key.Escape))
        {
            _back();
        }
        else if (move is FocusMove.Up or FocusMove.Previous)
        {
            // Adding lines before the remainder keeps it from going negative: with 22 lines, Up
            // from 0 gives (0 + 21) % 22 = 21, the Back button.
            Focus = (Focus + lines - 1) % lines;
        }
        else if (move is FocusMove.Down or FocusMove.Next)
        {
            Focus = (Focus + 1) % lines;
        }
        else if (move is FocusMove.Left or FocusMove.Right)
        {
            int direction = move == FocusMove.Left ? -1 : 1;
            if (Focus < _rows.Length)
            {
                StepRow(Focus, direction);
            }
            else
            {
                // With two buttons, left and right both mean the other one. With 20 rows, 20
                // becomes 20 + (1 % 2) = 21, and 21 becomes 20 + (2 % 2) = 20.
                Focus = _rows.Length + ((Focus - _rows.Length + 1) % 2);
            }
        }
        else if (UiFocus.ConfirmPressed || Keyboard.GetKeyDownUnblocked(Key.Space))
        {
            Press(Focus);
        }
    }

    public void Draw(UiPainter painter)
    {
        Layout();
        // DrawRow reads the cached texts directly, so they must be current before the first row is
        // drawn.
        RefreshShown();
        float u = UiPainter.Unit;
        MenuLook.DrawPanel(painter, _panel);
        painter.DrawText(Title, _titleRect, 32 * u, MenuLook.Title, TextAnchor.MiddleCenter, wrap: false);
        for (int i = 0; i < _rows.Length; i++)
        {
            DrawRow(painter, i, u);
        }

        MenuLook.DrawButton(painter, _buttons[0], ResetLabel, Focus == _rows.Length, primary: false, 20 * u);
        MenuLook.DrawButton(painter, _buttons[1], BackLabel, Focus == _rows.Length + 1, primary: true, 20 * u);
    }

    private void DrawRow(UiPainter painter, int i, float u)
    {
        Rect r = _rowRects[i];
        SettingsRow row = _rows[i];
        if (_headings[i] is { } heading)
        {
            // PlaceColumn left 32 units free above this row; the heading takes 26 of them and ends
            // 4 units above the row.
            painter.DrawText(heading, new Rect(r.X, r.Y - (30 * u), r.Width, 26 * u), 20 * u, MenuLook.Heading, TextAnchor.LowerLeft, wrap: false);
        }

        // Painted before the label and controls so that the highlight lies behind them.
        if (i == Focus)
        {
            painter.FillRoundedRect(r, 8 * u, MenuLook.ButtonHover);
        }

        (Rect label, Rect minus, Rect value, Rect plus) = Parts(r);
        if (row.Note is { } note)
        {
            painter.DrawText(row.Label, new Rect(label.X, label.Y + (2 * u), label.Width, label.Height * 0.58f), 18 * u, MenuLook.Label, TextAnchor.MiddleLeft, wrap: false);
            painter.DrawText(note, new Rect(label.X, label.Y + (label.Height * 0.55f), label.Width + value.Width, label.Height * 0.42f), 14 * u, MenuLook.Muted, TextAnchor.MiddleLeft, wrap: false);
        }
        else
        {
            painter.DrawText(row.Label, label, 18 * u, MenuLook.Label, TextAnchor.MiddleLeft, wrap: false);
        }

        painter.FillRoundedRect(minus, 6 * u, MenuLook.Button);
        painter.DrawText("<", minus, 18 * u, MenuLook.Title, TextAnchor.MiddleCenter, wrap: false);
        painter.FillRoundedRect(plus, 6 * u, MenuLook.Button);
        painter.DrawText(">", plus, 18 * u, MenuLook.Title, TextAnchor.MiddleCenter, wrap: false);
        if (row.Fill is { } fill)
        {
            Rect bar = BarOf(value);
            painter.FillRoundedRect(bar, 4 * u, MenuLook.Bar);
            float f = Math.Clamp(fill(_settings.Values), 0f, 1f);
            if (f > 0f)
            {
                // The filled part is at least as wide as it is high, which leaves room for its
                // rounded corners. At full width the bar is 142 by 24 units, so a volume of 10%
                // would be 14.2 wide and is drawn 24 wide; zero is skipped above and shows an
                // empty bar.
                painter.FillRoundedRect(bar with { Width = Math.Max(bar.Height, bar.Width * f) }, 4 * u, MenuLook.BarFill);
            }

            painter.DrawText(_shown[i], value, 16 * u, MenuLook.Title, TextAnchor.MiddleCenter, wrap: false);
        }
        else
        {
            painter.DrawText(_shown[i], value, 18 * u, MenuLook.Title, TextAnchor.MiddleCenter, wrap: false);
        }
    }

    private void Click(int line, Vector2 p)
    {
        // Buttons have no arrows or bar, so where in the button the click fell does not matter.
        if (line >= _rows.Length)
        {
            Press(line);
            return;
        }

        (_, Rect minus, Rect value, Rect plus) = Parts(_rowRects[line]);
        SettingsRow row = _rows[line];
        if (minus.Contains(p))
        {
            StepRow(line, -1);
        }
        else if (plus.Contains(p))
        {
            StepRow(line, 1);
        }
        else if (row.SetFill is { } setFill && value.Contains(p))
        {
            Rect bar = BarOf(value);
            // Snaps to tenths, the same grid the arrows use: a click 37% of the way along gives
            // 3.7, rounded to 4, so 0.4.
            float f = MathF.Round(Math.Clamp((p.X - bar.X) / bar.Width, 0f, 1f) * 10f) / 10f;
            _settings.Change(v => setFill(v, f));
        }
        else
        {
            // A click on the label, or on a value without a bar, steps the row on as Enter does.
            StepRow(line, 1);
        }
    }

    /// <summary>
    /// Serves Enter and Space for any line, and clicks for the two buttons.
    /// </summary>
    private void Press(int line)
    {
        if (line < _rows.Length)
        {
            StepRow(line, 1);
        }
        else if (line == _rows.Length)
        {
            _settings.ResetToDefaults();
        }
        else
        {
            _back();
        }
    }

    private void RefreshShown()
    {
        SettingsValues values = _settings.Values;
        int step = SettingsApplier.AutoQuality.Step;
        // The record's properties cannot be set after creation, so a change means a new object and
        // comparing references is enough. The step is compared as well because automatic quality
        // can move while the stored values stay the same object.
        if (ReferenceEquals(values, _shownFor) && step == _shownStep)
        {
            return;
        }

        _shownFor = values;
        _shownStep = step;
        // Rows show the values in effect, so under automatic quality they name what it has chosen
        // and not what is stored.
        SettingsValues effective = SettingsApplier.Effective(values);
        for (int i = 0; i < _rows.Length; i++)
        {
            _shown[i] = _rows[i].Shown(effective);
        }
    }

    /// <summary>
    /// Splits a row into label, left arrow, value and right arrow. Drawing and clicking both use
    /// it, so a change here moves the picture and the click areas together. In a full column of 432
    /// units the controls take 210: arrows of 28 and a value of 142, with gaps of 4. In a column
    /// under 420 units they take half the width.
    /// </summary>
    private static (Rect Label, Rect Minus, Rect Value, Rect Plus) Parts(Rect r)
    {
        float u = UiPainter.Unit;
        float arrow = r.Height - (8 * u);
        float controlW = Math.Min(210 * u, r.Width * 0.5f);
        float x = r.XMax - controlW;
        var minus = new Rect(x, r.Y + (4 * u), arrow, arrow);
        var plus = new Rect(r.XMax - arrow - (4 * u), r.Y + (4 * u), arrow, arrow);
        var value = new Rect(minus.XMax + (4 * u), r.Y, plus.X - minus.XMax - (8 * u), r.Height);
        var label = new Rect(r.X + (10 * u), r.Y, x - r.X - (14 * u), r.Height);
        return (label, minus, value, plus);
    }

    /// <summary>
    /// Only the height is reduced, by 6 units at top and bottom. X and width stay those of the
    /// value area, which the click's position sum relies on.
    /// </summary>
    private static Rect BarOf(Rect value)
    {
        float u = UiPainter.Unit;
        return new Rect(value.X, value.Y + (6 * u), value.Width, value.Height - (12 * u));
    }

    /// <summary>
    /// Recomputes every rectangle from the current window size and UI unit, so a resize needs no
    /// separate handling. The taller column sets the panel's height: 11 rows and two headings make
    /// 460 units, and the whole panel 624.
    /// </summary>
    private void Layout()
    {
        float u = UiPainter.Unit;
        float screenW = Platform.Rendering.Screen.Width, screenH = Platform.Rendering.Screen.Height;
        float pad = 24 * u, gap = 28 * u, rowH = 36 * u, headingH = 32 * u, titleH = 50 * u, buttonH = 46 * u;
        float w = Math.Min(940 * u, screenW - (16 * u));
        int rightCount = _rows.Length - _leftCount;
        float leftH = (_leftCount * rowH) + (2 * headingH);
        float rightH = (rightCount * rowH) + (2 * headingH);
        float h = pad + titleH + Math.Max(leftH, rightH) + (20 * u) + buttonH + pad;
        // The panel is centred, but its top stays at least 4 units below the window's edge. In a
        // window too low for it, the lower end runs out of view and not the title.
        float x = (screenW - w) * 0.5f, y = Math.Max(4 * u, (screenH - h) * 0.5f);
        _panel = new Rect(x, y, w, h);
        _titleRect = new Rect(x + pad, y + pad - (8 * u), w - (2 * pad), titleH);
        float colW = (w - (2 * pad) - gap) * 0.5f;
        float top = _titleRect.YMax;
        PlaceColumn(0, _leftCount, x + pad, top, colW, rowH, headingH);
        PlaceColumn(_leftCount, _rows.Length, x + pad + colW + gap, top, colW, rowH, headingH);
        float buttonsY = y + h - pad - buttonH;
        float buttonW = Math.Min(240 * u, colW);
        _buttons[0] = new Rect(x + (w * 0.5f) - buttonW - (10 * u), buttonsY, buttonW, buttonH);
        _buttons[1] = new Rect(x + (w * 0.5f) + (10 * u), buttonsY, buttonW, buttonH);
    }

    /// <summary>
    /// Places rows from index from up to but not including to, one below the other, adding the
    /// heading's height before each row that has one.
    /// </summary>
    private void PlaceColumn(int from, int to, float x, float top, float width, float rowH, float headingH)
    {
        float yy = top;
        for (int i = from; i < to; i++)
        {
            if (_headings[i] is not null)
            {
                yy += headingH;
            }

            _rowRects[i] = new Rect(x, yy, width, rowH);
            yy += rowH;
        }
    }

    private static SettingsRow Volume(string label, Func<SettingsValues, float> get, Func<SettingsValues, float, SettingsValues> set) =>
        new(label,
            v => ((int)MathF.Round(get(v) * 100f)).ToString(CultureInfo.InvariantCulture) + "%",
            (v, d) => set(v, Math.Clamp(MathF.Round((get(v) * 10f) + d) / 10f, 0f, 1f)),
            get,
            set);

    private static SettingsRow OnOff(string label, Func<SettingsValues, bool> get, Func<SettingsValues, bool, SettingsValues> set, string? note = null) =>
        new(label, v => get(v) ? "On" : "Off", (v, _) => set(v, !get(v)), Note: note);

    /// <summary>A value the automatic quality chose is marked so.</summary>
    private static string Chosen(SettingsValues v, string value) => v.Quality == QualityMode.Automatic ? value + " (auto)" : value;

    /// <summary>Changing what the automatic quality chooses takes it over, from what it had chosen.</summary>
    private static SettingsValues Manual(SettingsValues v) =>
        v.Quality == QualityMode.Automatic ? SettingsApplier.Effective(v) with { Quality = QualityMode.Manual } : v;

    /// <summary>
    /// Steps through the enum in the order of its numeric values and wraps at both ends. Adding the
    /// length keeps the index from going negative: in an enum of three, left from the first gives
    /// (0 - 1 + 3) % 3 = 2, the last.
    /// </summary>
    private static T Cycle<T>(T value, int direction)
        where T : struct, Enum
    {
        T[] all = Enum.GetValues<T>();
        int i = Array.IndexOf(all, value);
        return all[(i + direction + all.Length) % all.Length];
    }

    private static string ModeName(WindowMode mode) => mode switch
    {
        WindowMode.Borderless => "Borderless",
        WindowMode.Fullscreen => "Full screen",
        _ => "Windowed",
    };

    /// <summary>
    /// Compares areas, so a stored size that is not in the list still finds its neighbours: 1000 ×
    /// 700 is 700,000 pixels, so right gives 1024 × 768 and left 800 × 600. Right from the largest
    /// size wraps to the smallest, and left from the smallest to the largest.
    /// </summary>
    private static SettingsValues StepWindowSize(SettingsValues v, int direction)
    {
        int area = v.WindowWidth * v.WindowHeight;
        int next = -1;
        if (direction > 0)
        {
            next = Array.FindIndex(WindowSizes, s => s.Width * s.Height > area);
            next = next < 0 ? 0 : next;
        }
        else
        {
            next = Array.FindLastIndex(WindowSizes, s => s.Width * s.Height < area);
            next = next < 0 ? WindowSizes.Length - 1 : next;
        }

        return v with { WindowWidth = WindowSizes[next].Width, WindowHeight = WindowSizes[next].Height };
    }

    private static SettingsValues StepFrameCap(SettingsValues v, int direction)
    {
        int i = Array.IndexOf(FrameCaps, v.FrameCap);
        if (i < 0)
        {
            // A cap that is not in the list, such as 100, counts as "None", so right gives 30 and
            // left wraps to 240.
            i = 0;
        }

        return v with { FrameCap = FrameCaps[(i + direction + FrameCaps.Length) % FrameCaps.Length] };
    }
}
