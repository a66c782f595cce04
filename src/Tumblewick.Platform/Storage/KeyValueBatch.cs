namespace Tumblewick.Platform.Storage;

/// <summary>
/// A group of store writes that become durable together. Write through the store as usual,
/// then call <see cref="Commit"/>; disposing without it undoes every write made since
/// <see cref="KeyValueStore.BeginBatch"/>. Use it in a <c>using</c> and end batches in the
/// reverse order of opening.
/// </summary>
public sealed class KeyValueBatch : IDisposable
{
    private KeyValueStore? _store;

    internal KeyValueBatch(KeyValueStore store) => _store = store;

    /// <summary>
    /// Makes the writes durable, or, inside another batch, hands them to it. If this throws,
    /// the batch stays open and disposing it undoes its writes.
    /// </summary>
    /// <exception cref="InvalidOperationException">Already committed or undone, or a batch opened inside this one is still open.</exception>
    public void Commit()
    {
        if (_store is null)
        {
            throw new InvalidOperationException("this batch was already committed or disposed");
        }

        _store.CommitBatch(this);
        _store = null;
    }

    /// <summary>Undoes the batch's writes unless it was committed; safe to call twice.</summary>
    public void Dispose()
    {
        KeyValueStore? store = _store;
        _store = null;
        store?.AbandonBatch(this);
    }
}
