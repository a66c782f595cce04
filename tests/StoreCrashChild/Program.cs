using Tumblewick.Platform.Storage;

// Usage: StoreCrashChild commit|batch FOLDER
// Writes to the store in FOLDER, prints READY, then waits for the test to kill it. The store is
// never disposed or saved: whatever survives is what the commits themselves made durable.
if (args.Length != 2 || args[0] is not ("commit" or "batch"))
{
    Console.Error.WriteLine("usage: StoreCrashChild commit|batch FOLDER");
    return 2;
}

KeyValueStore store = KeyValueStore.Open(args[1]);
store.SetInt("committed.int", 42);
store.SetString("committed.text", "kept");
store.SetInt("committed.overwritten", 1);
store.SetInt("committed.overwritten", 2);
store.SetString("committed.deleted", "gone");
store.DeleteKey("committed.deleted");
for (int i = 0; i < 300; i++)
{
    store.SetInt("committed.many." + i, i);
}

if (args[0] == "batch")
{
    KeyValueBatch batch = store.BeginBatch();
    store.SetInt("committed.int", 43);
    store.DeleteKey("committed.text");
    store.SetString("batch.text", "lost");

    KeyValueBatch inner = store.BeginBatch();
    store.SetInt("batch.inner", 1);
    inner.Commit();

    // Enough rows to overflow the page cache, so uncommitted pages reach the journal file.
    string filler = new('x', 200);
    for (int i = 0; i < 20_000; i++)
    {
        store.SetString("batch.filler." + i, filler);
    }

    GC.KeepAlive(batch);
}

Console.Out.WriteLine("READY");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
