using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Services;

/// <summary>
/// What the desktop ad-network stand-ins show instead of an advertisement: a full-window placeholder, plainly marked
/// as a stand-in, on the modal layer, so the game behind it gets no input until it is closed. Its close button (or
/// Enter, Escape, pad A or B) works once <see cref="CloseDelay"/> seconds of real time have passed. In the headless
/// host there is no one to close it, so it closes itself at once and logs that it did. Main thread only.
/// </summary>
public sealed class PlaceholderInterstitial : IModal
{
    /// <summary>Seconds of real time before the placeholder can be closed.</summary>
    public const float CloseDelay = 2f;

    private readonly string _title;
    private readonly string _body;
    private readonly double _openedAt;
    private readonly ModalFocus _focus = new(1);
    private readonly PointerPress _press = new();
    private bool _hover;

    private PlaceholderInterstitial(string network, string location)
    {
        Network = network;
        Location = location;
        _title = "Advertisement placeholder";
        _body = $"Desktop stand-in for the {network} (\"{location}\").\nNo real advertisement is shown and nothing is sent anywhere.\nOn a phone, a full-screen advertisement would appear here.";
        _openedAt = Time.UnscaledTime;
    }

    /// <summary>The placeholder open now, or null.</summary>
    public static PlaceholderInterstitial? Current
    {
        get => S.Current;
        private set => S.Current = value;
    }

    /// <summary>How many placeholders were shown since the last reset (headless ones included).</summary>
    public static int ShownCount
    {
        get => S.ShownCount;
        private set => S.ShownCount = value;
    }

    /// <summary>The network that showed it ("primary ad network").</summary>
    public string Network { get; }

    public string Location { get; }

    public bool IsOpen => ModalLayer.IsOpen(this);

    /// <summary>True once the close delay has passed.</summary>
    public bool CanClose => Time.UnscaledTime - _openedAt >= CloseDelay - 1e-6;

    /// <summary>The close button in window pixels, for the current window size.</summary>
    public static Rect CloseButtonRect => Layout().Close;

    /// <summary>Closes the placeholder when <see cref="CanClose"/>; false while it must still be shown.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }

        ModalLayer.Close(this);
        if (Current == this)
        {
            Current = null;
        }

        return true;
    }

    public void Update()
    {
        Rect close = Layout().Close;
        Vector2 p = Pointer.Position;
        _hover = close.Contains(p);
        if (_press.Clicked(_hover ? 0 : -1) == 0 && Close())
        {
            return;
        }

        if (_focus.Update() >= 0 || Keyboard.GetKeyDownUnblocked(Key.Escape))
        {
            Close();
        }
    }

    public void Draw(UiPainter painter)
    {
        float u = UiPainter.Unit;
        (Rect window, Rect panel, Rect close) = Layout();
        painter.FillRect(window, new Color(0.07f, 0.08f, 0.11f));
        painter.FillRoundedRect(panel, 18 * u, new Color(0.16f, 0.18f, 0.24f));
        var stripe = new Rect(panel.X, panel.Y, panel.Width, 56 * u);
        painter.FillRoundedRect(stripe, 18 * u, new Color(0.95f, 0.72f, 0.15f));
        painter.DrawText("STAND-IN · NOT A REAL AD", stripe, 26 * u, new Color(0.1f, 0.08f, 0.02f), TextAnchor.MiddleCenter, wrap: false);
        var title = new Rect(panel.X + (32 * u), stripe.YMax + (28 * u), panel.Width - (64 * u), 60 * u);
        painter.DrawText(_title, title, 44 * u, Color.White, TextAnchor.MiddleCenter, wrap: true);
        var body = new Rect(title.X, title.YMax + (20 * u), title.Width, panel.YMax - title.YMax - (40 * u));
        painter.DrawText(_body, body, 24 * u, new Color(0.82f, 0.85f, 0.92f), TextAnchor.UpperCenter, wrap: true);
        bool ready = CanClose;
        Color face = !ready ? new Color(0.35f, 0.37f, 0.42f)
            : _press.Armed == 0 && _hover ? new Color(0.75f, 0.2f, 0.2f)
            : _hover ? new Color(0.95f, 0.35f, 0.35f) : new Color(0.86f, 0.27f, 0.27f);
        painter.FillRoundedRect(close, 10 * u, face);
        painter.DrawText(CloseLabel(), close, 22 * u, ready ? Color.White : new Color(0.75f, 0.77f, 0.8f), TextAnchor.MiddleCenter, wrap: false);
        _focus.DrawRing(painter, close, 0);
    }

    /// <summary>Shows a placeholder for <paramref name="network"/>; in the headless host it closes again at once.</summary>
    internal static void Show(string network, string location)
    {
        ShownCount++;
        if (Application.IsHeadless)
        {
            Log.Info($"stand-in interstitial of the {network} closed itself at once: there is no window (headless host)");
            return;
        }

        if (Current is { IsOpen: true })
        {
            Log.Info($"stand-in interstitial of the {network} not shown: another one is still open");
            return;
        }

        Current = new PlaceholderInterstitial(network, location);
        ModalLayer.Open(Current);
        Log.Info($"stand-in interstitial of the {network} shown; it can be closed after {CloseDelay:0} s");
    }

    private string CloseLabel()
    {
        double left = CloseDelay - (Time.UnscaledTime - _openedAt);
        int seconds = left <= 0 ? 0 : Math.Min(S.Countdown.Length - 1, (int)Math.Ceiling(left));
        return S.Countdown[seconds];
    }

    private static (Rect Window, Rect Panel, Rect Close) Layout()
    {
        float u = UiPainter.Unit;
        float sw = Rendering.Screen.Width, sh = Rendering.Screen.Height;
        var window = new Rect(0, 0, sw, sh);
        float w = Math.Min(900 * u, sw - (48 * u)), h = Math.Min(400 * u, sh - (150 * u));
        var panel = new Rect((sw - w) * 0.5f, (sh - h) * 0.5f, w, h);
        float bw = 180 * u, bh = 52 * u;
        var close = new Rect(sw - bw - (24 * u), 24 * u, bw, bh);
        return (window, panel, close);
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly string[] Countdown = ["Close", "Close in 1 s", "Close in 2 s"];
        public PlaceholderInterstitial? Current;
        public int ShownCount;
    }
}
