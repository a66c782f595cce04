using System.Diagnostics.CodeAnalysis;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// Scene and template files by resource path: "Levels/Level0" is <c>Levels/Level0.json</c> under
/// <see cref="Root"/>. A file is read and checked once, then kept; loading it again returns the same
/// template. Main thread only; no file is read except by these calls (never from the frame loop itself).
/// </summary>
[SuppressMessage("Naming", "CA1724:Type names should not match namespaces", Justification = "the engine's own name for it, which scene files and game scripts use")]
public static class Resources
{
    /// <summary>The game's own resources: the <c>Resources</c> folder copied beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder resource paths start from; setting it forgets every loaded file.</summary>
    public static string Root
    {
        get => S.Root ?? DefaultRoot;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            S.Root = Path.GetFullPath(value);
            ClearCache();
        }
    }

    /// <summary>The template at <paramref name="path"/>; throws <see cref="SceneLoadException"/> when it is missing or broken.</summary>
    public static Template Load(string path) => LoadFile(path);

    /// <summary>The template at <paramref name="path"/>, or null when there is no such file. A broken file still throws.</summary>
    public static Template? TryLoad(string path) => Exists(path) ? LoadFile(path) : null;

    /// <summary>
    /// A template compiled from <paramref name="bytes"/> that are no resource file (a level from outside), named
    /// <paramref name="name"/> in its errors and never cached; the templates it names load from <see cref="Root"/>.
    /// Throws <see cref="SceneLoadException"/> when the bytes are broken.
    /// </summary>
    public static Template Compile(string name, ReadOnlyMemory<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var file = new SceneFileTemplate(name);
        LoadOutermost(file, bytes);
        return file;
    }

    /// <summary>True when <paramref name="path"/> is a well-formed resource path and its file exists.</summary>
    public static bool Exists(string path) => Normalize(path, out string key) is null && File.Exists(FullPath(key));

    /// <summary>The resource paths of the files in <paramref name="folder"/> ("" for all), sorted; empty when the folder is missing.</summary>
    public static IReadOnlyList<string> List(string folder, bool recursive = false)
    {
        string directory = Root;
        if (folder.Length > 0)
        {
            string? problem = Normalize(folder, out string key);
            if (problem is not null)
            {
                throw new ArgumentException($"\"{folder}\": {problem}", nameof(folder));
            }

            directory = Path.Combine(Root, key);
        }

        if (!Directory.Exists(directory))
        {
            return [];
        }

        var names = Directory.EnumerateFiles(directory, "*.json", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Select(f => Path.GetRelativePath(Root, f)[..^".json".Length].Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Forgets every loaded file, so the next load reads it again; templates already handed out stay usable.</summary>
    public static void ClearCache()
    {
        if (S.Depth > 0)
        {
            throw new InvalidOperationException("the resource cache cannot be cleared while a file loads");
        }

        S.Cache.Clear();
    }

    /// <summary>The file a resource path names.</summary>
    public static string FullPath(string path)
    {
        string? problem = Normalize(path, out string key);
        return problem is null ? Path.Combine(Root, key + ".json") : throw new ArgumentException($"\"{path}\": {problem}", nameof(path));
    }

    /// <summary>Loads the file (and every template it refers to) or throws; on failure nothing of this call stays cached.</summary>
    internal static SceneFileTemplate LoadFile(string path)
    {
        string? problem = Normalize(path, out string key);
        if (problem is not null)
        {
            throw new SceneLoadException(path, null, null, null, problem);
        }

        if (S.Cache.TryGetValue(key, out SceneFileTemplate? cached) && cached.State == LoadState.Loaded)
        {
            return cached;
        }

        if (!File.Exists(FullPath(key)))
        {
            throw new SceneLoadException(key + ".json", null, null, null, $"file not found ({FullPath(key)})");
        }

        SceneFileTemplate file = GetOrAdd(key);
        LoadOutermost(file);
        return file;
    }

    /// <summary>Loads a template handed out earlier whose cache entry was dropped (a failed load, a cleared cache).</summary>
    internal static void EnsureLoaded(SceneFileTemplate file)
    {
        if (file.State == LoadState.Loaded)
        {
            return;
        }

        if (file.State == LoadState.Loading)
        {
            throw new SceneLoadException(file.FileName, null, null, null, "is used while it is still loading");
        }

        S.Cache.TryAdd(file.ResourceName, file);
        LoadOutermost(file);
    }

    /// <summary>A template nested with "template": loaded now, since its objects are merged into the including file.</summary>
    internal static SceneFileTemplate Include(string path, ErrorSite site)
    {
        string? problem = Normalize(path, out string key);
        if (problem is not null)
        {
            throw site.Error($"template \"{path}\": {problem}");
        }

        if (S.Cache.TryGetValue(key, out SceneFileTemplate? cached))
        {
            if (cached.State == LoadState.Loaded)
            {
                return cached;
            }

            if (cached.State == LoadState.Loading)
            {
                int start = S.Loading.IndexOf(cached);
                string chain = string.Join(" -> ", S.Loading.Skip(Math.Max(start, 0)).Select(f => f.ResourceName).Append(key));
                throw site.Error($"template cycle: {chain}");
            }
        }

        if (!File.Exists(FullPath(key)))
        {
            throw site.Error($"template \"{key}\" not found ({FullPath(key)})");
        }

        SceneFileTemplate file = GetOrAdd(key);
        Parse(file);
        return file;
    }

    /// <summary>
    /// A template named by a field ("template:Music"): it must exist now and is loaded before the outermost load
    /// returns, but not in the middle of the referring file, so templates may refer to each other.
    /// </summary>
    internal static SceneFileTemplate Reference(string path, ErrorSite site)
    {
        string? problem = Normalize(path, out string key);
        if (problem is not null)
        {
            throw site.Error($"template \"{path}\": {problem}");
        }

        if (S.Cache.TryGetValue(key, out SceneFileTemplate? cached) && cached.State != LoadState.NotLoaded)
        {
            return cached;
        }

        if (!File.Exists(FullPath(key)))
        {
            throw site.Error($"template \"{key}\" not found ({FullPath(key)})");
        }

        SceneFileTemplate file = GetOrAdd(key);
        if (!S.Deferred.Contains(file))
        {
            S.Deferred.Add(file);
        }

        return file;
    }

    private static SceneFileTemplate GetOrAdd(string key)
    {
        if (!S.Cache.TryGetValue(key, out SceneFileTemplate? file))
        {
            file = new SceneFileTemplate(key);
            S.Cache[key] = file;
        }

        return file;
    }

    private static void LoadOutermost(SceneFileTemplate file, ReadOnlyMemory<byte>? bytes = null)
    {
        bool outermost = S.Depth == 0;
        S.Depth++;
        try
        {
            Parse(file, bytes);
            if (outermost)
            {
                while (S.Deferred.Count > 0)
                {
                    SceneFileTemplate next = S.Deferred[^1];
                    S.Deferred.RemoveAt(S.Deferred.Count - 1);
                    if (next.State == LoadState.NotLoaded)
                    {
                        Parse(next);
                    }
                }
            }
        }
        catch
        {
            if (outermost)
            {
                // A file is only good when everything it refers to is; drop the lot so the next load retries.
                foreach (SceneFileTemplate f in S.LoadedThisCall.Concat(S.Deferred))
                {
                    Forget(f);
                }
            }

            throw;
        }
        finally
        {
            S.Depth--;
            if (outermost)
            {
                S.LoadedThisCall.Clear();
                S.Deferred.Clear();
            }
        }
    }

    private static void Parse(SceneFileTemplate file, ReadOnlyMemory<byte>? given = null)
    {
        if (file.State == LoadState.Loaded)
        {
            return;
        }

        file.State = LoadState.Loading;
        S.Loading.Add(file);
        try
        {
            ReadOnlyMemory<byte> bytes;
            try
            {
                bytes = given ?? File.ReadAllBytes(FullPath(file.ResourceName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SceneLoadException(file.FileName, null, null, null, $"cannot read the file: {e.Message}", e);
            }

            SceneFileCompiler.Compile(file, bytes);
            file.State = LoadState.Loaded;
            S.LoadedThisCall.Add(file);
        }
        catch (Exception e)
        {
            Forget(file);
            if (e is SceneLoadException)
            {
                throw;
            }

            throw new SceneLoadException(file.FileName, null, null, null, $"cannot load: {e.GetType().Name}: {e.Message}", e);
        }
        finally
        {
            S.Loading.Remove(file);
        }
    }

    private static void Forget(SceneFileTemplate file)
    {
        file.Clear();
        if (S.Cache.TryGetValue(file.ResourceName, out SceneFileTemplate? cached) && cached == file)
        {
            S.Cache.Remove(file.ResourceName);
        }
    }

    /// <summary>Null when <paramref name="path"/> is a clean relative path ("Folder/Name", ".json" optional); else what is wrong.</summary>
    private static string? Normalize(string? path, out string key)
    {
        key = string.Empty;
        if (string.IsNullOrWhiteSpace(path))
        {
            return "empty resource path";
        }

        string p = path.EndsWith(".json", StringComparison.Ordinal) ? path[..^".json".Length] : path;
        if (p.Contains('\\', StringComparison.Ordinal) || p.StartsWith('/') || Path.IsPathRooted(p))
        {
            return "not a resource path (write \"Folder/Name\", relative to the resources folder, with '/')";
        }

        foreach (string segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            {
                return "not a resource path (empty, relative or invalid path segment)";
            }
        }

        key = p;
        return null;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly Dictionary<string, SceneFileTemplate> Cache = new(StringComparer.Ordinal);
        public readonly List<SceneFileTemplate> Loading = [];
        public readonly List<SceneFileTemplate> Deferred = [];
        public readonly List<SceneFileTemplate> LoadedThisCall = [];
        public int Depth;
        public string? Root;
    }
}
