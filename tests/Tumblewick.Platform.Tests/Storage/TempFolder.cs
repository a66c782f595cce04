using Microsoft.Data.Sqlite;

namespace Tumblewick.Platform.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("tumblewick-store-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A connection that bypasses the store, as another tool would; not pooled so the file closes with it.</summary>
    public SqliteConnection OpenRaw(string name = "prefs.db")
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File(name), Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the test's own outcome matters more.
        }
    }
}
