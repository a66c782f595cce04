using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Services;

/// <summary>
/// The primary ad network's service object: the scene object the network's SDK lives on. There is one per process:
/// the first one shown keeps itself across scene loads (once it is a top-level object, at its start), and one shown
/// later while it lives removes itself, so the service is never doubled and its cached interstitials survive reloads.
/// </summary>
public sealed class PrimaryNetworkService : Behaviour
{
    // Location → real time (unscaled seconds) at which its interstitial is ready.
    private readonly Dictionary<string, double> _readyAt = new(StringComparer.Ordinal);

    /// <summary>The service object of this process, or null before one was shown.</summary>
    public static PrimaryNetworkService? Instance
    {
        get => S.Instance;
        private set => S.Instance = value;
    }

    public bool IsCreated { get; private set; }

    public string AppId { get; private set; } = string.Empty;

    public string AppSignature { get; private set; } = string.Empty;

    internal void Create(string appId, string appSignature)
    {
        IsCreated = true;
        AppId = appId;
        AppSignature = appSignature;
    }

    internal void Cache(string location)
    {
        if (!_readyAt.ContainsKey(location))
        {
            _readyAt[location] = Time.UnscaledTime + PrimaryAdNetwork.ReadyDelay;
        }
    }

    internal bool IsReady(string location) => _readyAt.TryGetValue(location, out double at) && Time.UnscaledTime >= at;

    /// <summary>Takes the ready interstitial of <paramref name="location"/> for showing; false when none is ready.</summary>
    internal bool TakeReady(string location)
    {
        if (!IsReady(location))
        {
            return false;
        }

        _readyAt.Remove(location);
        return true;
    }

    protected override void Awake()
    {
        if (Instance.IsLive() && Instance != this)
        {
            Log.Info($"primary ad network: a second service object ({GameObject.Path}) removed itself; the first one is kept");
            Enabled = false;
            Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    // At start, not at creation: the consent flow detaches the object from its parent right after showing it, and
    // keeping it across loads before that would keep its parent too.
    protected override void Start()
    {
        if (Instance == this)
        {
            DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public PrimaryNetworkService? Instance;
    }
}
