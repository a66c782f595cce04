namespace Tumblewick.Bench;

/// <summary>A group of figures run by name: <c>dotnet run -c Release --project bench/Tumblewick.Bench -- NAME</c>.</summary>
public interface IBenchGroup
{
    /// <summary>The group's name on the command line ("core", "store", "physics", ...).</summary>
    string Name { get; }

    /// <summary>Measures and prints one <c>key: value</c> line per figure.</summary>
    void Run();
}
