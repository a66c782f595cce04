using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.Rendering;

namespace Tumblewick.Services;

/// <summary>
/// Developer aid: with --editor, each press of Z saves the window at twice its size as Screens0.png, Screens1.png,
/// … in the data folder. The numbering restarts with each run, so a new run overwrites the last one's files. The
/// object survives scene loads; a second maker (its scene loaded again) removes itself, so one press makes one file.
/// </summary>
public sealed class ScreenShotMaker : Behaviour
{
    public const int SizeFactor = 2;

    /// <summary>The number of the next screenshot of this run.</summary>
    public static int counter
    {
        get => S.counter;
        set => S.counter = value;
    }

    /// <summary>Writes the screen to a PNG at the path, at the size factor; replaced by tests that run without a window.</summary>
    internal static Action<string, int> Capture
    {
        get => S.Capture;
        set => S.Capture = value;
    }

    protected override void Awake()
    {
        if (S.Instance.IsLive() && S.Instance != this)
        {
            Enabled = false;
            Destroy(this);
            return;
        }

        S.Instance = this;
    }

    protected override void Start() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        // Not a game control: it works while an alert or an advertisement holds the game's input, so those can be
        // captured too.
        if (!Keyboard.GetKeyDownUnblocked(Key.Z) || !Application.IsEditor || S.Instance != this)
        {
            return;
        }

        string path = Path.Combine(Application.PersistentDataPath, "Screens" + S.counter.ToString(CultureInfo.InvariantCulture) + ".png");
        Log.Info(path);
        Capture(path, SizeFactor);
        S.counter++;
    }

    protected override void OnDestroy()
    {
        if (S.Instance == this)
        {
            S.Instance = null;
        }
    }

    // Without a window the platform logs why nothing was taken; the number is used up either way, as on a device.
    private static void CaptureScreen(string path, int sizeFactor) => ScreenCapture.CaptureScreenshot(path, sizeFactor);

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public int counter;
        public ScreenShotMaker? Instance;
        public Action<string, int> Capture = CaptureScreen;
    }
}
