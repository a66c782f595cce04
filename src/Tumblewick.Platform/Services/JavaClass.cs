namespace Tumblewick.Platform.Services;

/// <summary>
/// A handle to a Java class opened through <see cref="JavaBridge"/>. Its calls are recorded under
/// <see cref="JavaBridge.Service"/> with the class name as the first argument; disposing releases the handle (once).
/// </summary>
public sealed class JavaClass : IDisposable
{
    internal JavaClass(string name) => Name = name;

    public string Name { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Calls the static method <paramref name="method"/> with <paramref name="args"/>; on desktop it does nothing.</summary>
    public void CallStatic(string method, params object?[] args)
    {
        ThrowIfReleased();
        object?[] recorded = new object?[(args?.Length ?? 0) + 2];
        recorded[0] = Name;
        recorded[1] = method;
        args?.CopyTo(recorded, 2);
        StandInFaults.Record(JavaBridge.Service, nameof(CallStatic), recorded);
    }

    /// <summary>Reads the static object field <paramref name="field"/>; on desktop there are no Java objects, so null.</summary>
    public object? GetStaticObject(string field)
    {
        ThrowIfReleased();
        StandInFaults.Record(JavaBridge.Service, nameof(GetStaticObject), Name, field);
        return null;
    }

    public void Dispose()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        ServiceCallLog.Record(JavaBridge.Service, "Release", Name);
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);
}
