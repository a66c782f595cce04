using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.Storage;
using Tumblewick.Round;
using Tumblewick.State;

namespace Tumblewick.Bench;

/// <summary>
/// The real game started headless as on a first run, in a temporary data folder: a fresh store, the start policy
/// accepted, the first round on screen. Disposing it resets the engine and deletes the folder.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string _data;

    private HeadlessGame(string data, HeadlessHost host)
    {
        _data = data;
        Host = host;
    }

    public HeadlessHost Host { get; }

    public GameController Controller => SceneManager.FindObjectOfType<GameController>()
        ?? throw new InvalidOperationException("the Game scene has no GameController");

    public static HeadlessGame Start(string name, int seed)
    {
        string data = Directory.CreateTempSubdirectory($"tumblewick-bench-{name}-").FullName;
        BenchContext.Fresh();
        Rng.Seed(seed);
        Application.PersistentDataPath = data;
        GameStore.Current = KeyValueStore.Open(data);
        GameBoot.Install();
        Screen.Resize(1280, 720);
        var host = new HeadlessHost(Time.FixedDeltaTime);
        host.Load(GameBoot.FirstScene);
        HeadlessRounds.AcceptStartPolicy(host);
        host.RunUntil(static () => SceneManager.FindObjectOfType<GameController>() is not null, 2f);
        return new HeadlessGame(data, host);
    }

    public void Dispose()
    {
        BenchContext.Fresh();
        Directory.Delete(_data, recursive: true);
    }
}
