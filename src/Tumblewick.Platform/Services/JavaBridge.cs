namespace Tumblewick.Platform.Services;

/// <summary>
/// Desktop stand-in for the engine's Android Java bridge. There is no Java virtual machine here: the thread
/// "attaches", classes "open", static calls are accepted and do nothing, and static object fields read as null (so
/// the player's current activity is null). Every operation is recorded in <see cref="ServiceCallLog"/> under
/// <see cref="Service"/>, in order. Main thread only.
/// </summary>
public static class JavaBridge
{
    public const string Service = "JavaBridge";

    public static void AttachCurrentThread() => StandInFaults.Record(Service, nameof(AttachCurrentThread));

    /// <summary>Opens the class <paramref name="className"/> (fully qualified Java name); dispose the handle to release it.</summary>
    public static JavaClass OpenClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        StandInFaults.Record(Service, nameof(OpenClass), className);
        return new JavaClass(className);
    }
}
