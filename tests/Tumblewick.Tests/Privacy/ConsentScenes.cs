using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Services;

namespace Tumblewick.Tests.Privacy;

/// <summary>
/// The game's real scene files for consent and advertising tests: the game's components registered and the scene
/// files under the game's Resources folder (copied beside the tests) installed as the scene resolver. Call after the
/// <see cref="GameFixture"/> reset, which clears the resolver.
/// </summary>
internal static class ConsentScenes
{
    /// <summary>The object paths of the consent template, as placed in both scenes.</summary>
    public const string StartPolicy = "Consent/StartPolicy";
    public const string AcceptToggle = "Consent/StartPolicy/Panel/AcceptToggle";
    public const string ArrowA = "Consent/StartPolicy/Panel/ArrowA";
    public const string ArrowB = "Consent/StartPolicy/Panel/ArrowB";
    public const string AcceptButton = "Consent/StartPolicy/Panel/AcceptButton";
    public const string ReadPolicyButton = "Consent/StartPolicy/Panel/ReadPolicyButton";
    public const string Policy = "Consent/Policy";
    public const string MainText = "Consent/Policy/Panel/MainText";
    public const string Links = "Consent/Policy/Panel/Links";
    public const string OptOutToggle = "Consent/Policy/Panel/OptOutToggle";
    public const string OpenOptOutDialog = "Consent/Policy/Panel/OpenOptOutDialog";
    public const string ClosePolicy = "Consent/Policy/Panel/Close";
    public const string OptOutDialog = "Consent/OptOutDialog";
    public const string ConfirmOptOut = "Consent/OptOutDialog/Panel/Confirm";
    public const string Fade = "Consent/Fade";
    public const string Goodbye = "Consent/Goodbye";
    public const string Banner = "Consent/Banner";
    public const string BannerPrivacyButton = "Consent/Banner/PrivacyButton";

    /// <summary>The services that collect data or serve ads: what the consent flow gates.</summary>
    public static readonly string[] GatedServices = [EngineAnalytics.Service, PrimaryAdNetwork.Service, SecondaryAdNetwork.Service, EngineAds.Service];

    public static void Install()
    {
        GameBoot.Install();
    }

    /// <summary>A fresh game with the real scene files installed.</summary>
    public static GameFixture Begin()
    {
        var game = new GameFixture();
        Install();
        return game;
    }

    /// <summary>Ticks the acceptance box and presses accept, then runs the frame after (the first of "Game" when accepted in "Privacy").</summary>
    public static void Accept(GameFixture game)
    {
        HeadlessHost.Click(AcceptToggle);
        game.Host.Step();
        HeadlessHost.Click(AcceptButton);
        game.Host.Step();
        game.Host.Step();
    }

    /// <summary>Ends this "process" and starts the next run of the program on the same data folder.</summary>
    public static void NextRun(GameFixture game)
    {
        game.NextProcess();
        Install();
    }

    /// <summary>The object at <paramref name="path"/> from the active scene's roots, shown or hidden.</summary>
    public static GameObject Object(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string head = slash < 0 ? path : path[..slash];
        foreach (Scene scene in SceneManager.LoadedScenes())
        {
            foreach (GameObject root in scene.RootObjects)
            {
                if (root.Name == head && !root.IsDestroyed)
                {
                    if (slash < 0)
                    {
                        return root;
                    }

                    Transform? found = root.Transform.Find(path[(slash + 1)..]);
                    if (found is not null)
                    {
                        return found.GameObject;
                    }
                }
            }
        }

        throw new InvalidOperationException($"no object at \"{path}\" in scene \"{SceneManager.ActiveSceneName}\"");
    }

    public static bool Shown(string path) => Object(path).ActiveInHierarchy;

    public static T Get<T>(string path) where T : class => Object(path).GetComponent<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{path}\"");

    /// <summary>The calls made to the gated services, as text ("PrimaryAdNetwork.RestrictDataCollection(true)"), oldest first.</summary>
    public static List<string> GatedCalls() =>
        ServiceCallLog.Calls.Where(c => GatedServices.Contains(c.Service)).Select(c => c.ToString()).ToList();

    public static List<string> CallsOf(string service) => ServiceCallLog.Of(service).Select(c => c.ToString()).ToList();
}
