using Tumblewick.Platform.Data;
using Tumblewick.Privacy;
using Tumblewick.Services;

namespace Tumblewick.Tests.Privacy;

/// <summary>
/// A temporary resources folder holding only the settings files a test writes; the settings are read from it until
/// disposed, then from the game's own folder again.
/// </summary>
internal sealed class SettingsFolder : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tumblewick-settings-").FullName;

    public SettingsFolder()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Settings"));
        Use(_root);
    }

    /// <summary>Writes Settings/<paramref name="name"/>.json.</summary>
    public SettingsFolder Write(string name, string json)
    {
        File.WriteAllText(Path.Combine(_root, "Settings", name + ".json"), json);
        return this;
    }

    public void Dispose()
    {
        Use(Resources.DefaultRoot);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static void Use(string root)
    {
        Resources.Root = root;
        PolicyLinks.Reload();
        AdAccounts.Reload();
    }
}
