using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// Scenes from files: once installed, <see cref="SceneManager.LoadScene"/>("Game") builds
/// <c>Scenes/Game.json</c>, its top-level objects becoming the new scene's root objects.
/// </summary>
public static class SceneFiles
{
    /// <summary>The resource folder scene files live in.</summary>
    public const string Folder = "Scenes";

    /// <summary>Makes every file in <see cref="Folder"/> loadable by name; scenes registered by code still win. Safe to call again.</summary>
    public static void Install()
    {
        if (S.Resolver is not null && SceneManager.Resolver == S.Resolver)
        {
            return;
        }

        Func<string, Action<Scene>?>? previous = SceneManager.Resolver;
        S.Resolver = name => Resolve(name) ?? previous?.Invoke(name);
        SceneManager.Resolver = S.Resolver;
    }

    /// <summary>The names of the scene files, sorted.</summary>
    public static IEnumerable<string> Names() => Resources.List(Folder).Select(static path => path[(Folder.Length + 1)..]);

    /// <summary>
    /// How to build scene <paramref name="name"/>, or null when there is no such file. The file is loaded and its
    /// references checked here, before the current scene is unloaded, so a broken file leaves the current scene in place.
    /// </summary>
    public static Action<Scene>? Resolve(string name)
    {
        string path = Folder + "/" + name;
        if (!Resources.Exists(path))
        {
            return null;
        }

        SceneFileTemplate file = Resources.LoadFile(path);
        file.CheckAsScene();
        return file.BuildScene;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public Func<string, Action<Scene>?>? Resolver;
    }
}
