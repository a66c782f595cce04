namespace Tumblewick.Platform.Rendering;

/// <summary>
/// GPU copies of CPU-side assets, one entry per asset: uploaded when first drawn after a change, freed when the
/// asset is destroyed, when it has not been drawn for a while, or with the cache. Subclasses say how an asset goes
/// up and comes down. Main thread, window open.
/// </summary>
internal abstract class GpuCache<TAsset, TEntry> : IDisposable
    where TAsset : class
    where TEntry : GpuCacheEntry, new()
{
    private readonly Dictionary<TAsset, TEntry> _entries = [];
    private readonly List<TAsset> _scratch = [];
    private readonly Action<TAsset> _onDestroyed;
    private bool _disposed;

    protected GpuCache() => _onDestroyed = Free;

    public int Count => _entries.Count;

    /// <summary>Times an asset was uploaded (first time or after a change), for tests.</summary>
    public int Uploads { get; private set; }

    public bool Contains(TAsset asset) => _entries.ContainsKey(asset);

    /// <summary>Frees the assets not drawn in the last <paramref name="maxIdleFrames"/> frames.</summary>
    public void SweepIdle(long frame, int maxIdleFrames) =>
        FreeWhere(static (entry, limit) => limit.Frame - entry.LastFrame > limit.MaxIdleFrames, (Frame: frame, MaxIdleFrames: maxIdleFrames));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (KeyValuePair<TAsset, TEntry> pair in _entries)
        {
            Unwatch(pair.Key, _onDestroyed);
            Unload(pair.Value);
        }

        _entries.Clear();
        Disposed();
    }

    protected Dictionary<TAsset, TEntry>.ValueCollection Entries => _entries.Values;

    /// <summary>The entry of <paramref name="asset"/> drawn in <paramref name="frame"/>, uploaded first when it is new or its <paramref name="version"/> changed.</summary>
    protected TEntry Fetch(TAsset asset, int version, long frame)
    {
        bool isNew = !_entries.TryGetValue(asset, out TEntry? entry);
        if (entry is null)
        {
            entry = new TEntry();
            _entries.Add(asset, entry);
            Watch(asset, _onDestroyed);
        }

        if (isNew || entry.Version != version)
        {
            if (!isNew)
            {
                Unload(entry);
            }

            Upload(asset, entry);
            entry.Version = version;
            Uploads++;
        }

        entry.LastFrame = frame;
        return entry;
    }

    /// <summary>Frees every asset whose entry <paramref name="drop"/> picks; a static lambda and a state keep it allocation-free.</summary>
    protected void FreeWhere<TState>(Func<TEntry, TState, bool> drop, TState state)
    {
        _scratch.Clear();
        foreach (KeyValuePair<TAsset, TEntry> pair in _entries)
        {
            if (drop(pair.Value, state))
            {
                _scratch.Add(pair.Key);
            }
        }

        foreach (TAsset asset in _scratch)
        {
            Free(asset);
        }
    }

    /// <summary>Puts <paramref name="asset"/> on the GPU into <paramref name="entry"/>, which holds nothing uploaded.</summary>
    protected abstract void Upload(TAsset asset, TEntry entry);

    /// <summary>Frees what <paramref name="entry"/> holds on the GPU.</summary>
    protected abstract void Unload(TEntry entry);

    /// <summary>Calls <paramref name="onDestroyed"/> when <paramref name="asset"/> is destroyed.</summary>
    protected abstract void Watch(TAsset asset, Action<TAsset> onDestroyed);

    protected abstract void Unwatch(TAsset asset, Action<TAsset> onDestroyed);

    /// <summary>Runs once the entries are freed, for what the subclass holds besides them.</summary>
    protected virtual void Disposed()
    {
    }

    private void Free(TAsset asset)
    {
        if (_entries.Remove(asset, out TEntry? entry))
        {
            Unwatch(asset, _onDestroyed);
            Unload(entry);
        }
    }
}
