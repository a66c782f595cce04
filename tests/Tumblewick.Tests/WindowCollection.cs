namespace Tumblewick.Tests;

/// <summary>
/// Tests that open a window in this process run one at a time: raylib has one window and one GL context per
/// process, and its renderer, font atlas and sprite textures go with them. Every other test has its own engine
/// context and runs beside the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
