using Tumblewick.Platform.Data;

namespace Tumblewick.Platform.Tests.Data;

/// <summary>
/// A temporary resources folder for one test: scene and template files are written into it, the loader reads
/// from it, scene files are installed as the scene resolver and this assembly's components are registered.
/// Create it after the <see cref="EngineFixture"/> (whose reset clears the resolver).
/// </summary>
internal sealed class ResourceFolder : IDisposable
{
    public ResourceFolder()
    {
        Root = Directory.CreateTempSubdirectory("tumblewick-resources-").FullName;
        Resources.Root = Root;
        ComponentTypes.Register(typeof(ResourceFolder).Assembly);
        SceneFiles.Install();
    }

    public string Root { get; }

    /// <summary>Writes <paramref name="json"/> as the file of resource <paramref name="path"/> ("Pickups/Coin").</summary>
    public ResourceFolder Write(string path, string json)
    {
        string file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    public void Dispose()
    {
        Resources.Root = Resources.DefaultRoot;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
