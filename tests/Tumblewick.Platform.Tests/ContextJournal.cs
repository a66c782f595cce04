using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Tests;

/// <summary>
/// A list of lines kept in the current engine context, for test components that report what happened to them:
/// tests run beside each other, each in its own context, so a process-wide list would mix their lines.
/// </summary>
/// <typeparam name="TOwner">The component whose journal this is; each owner has its own.</typeparam>
internal sealed class ContextJournal<TOwner>
{
    public List<string> Lines { get; } = [];

    public static List<string> Current => EngineContext.Current.Get<ContextJournal<TOwner>>().Lines;
}
