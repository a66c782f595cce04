using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>
/// A scene or template file under <see cref="Resources.Root"/>, loaded and checked once and kept in its
/// parsed form; every <see cref="Template.Instantiate(Transform?)"/> builds a fresh copy from it. A file with
/// one top-level object is a template; a scene file may have several. Get one from <see cref="Resources.Load"/>.
/// </summary>
public sealed class SceneFileTemplate : Template
{
    private List<NodePlan> _roots = [];
    private List<IReferenceCheck> _absoluteChecks = [];

    internal SceneFileTemplate(string name) => ResourceName = name;

    /// <summary>The resource path, "Pickups/Coin".</summary>
    public override string Name => ResourceName;

    /// <summary>The file's path under the resources folder, "Pickups/Coin.json", as error messages name it.</summary>
    public string FileName => ResourceName + ".json";

    /// <summary>The number of top-level objects the file describes.</summary>
    public int RootCount => _roots.Count;

    internal string ResourceName { get; }

    internal LoadState State { get; set; }

    internal IReadOnlyList<NodePlan> Roots => _roots;

    /// <summary>The "@/..." references of this file and the templates it nests; what they name depends on where a copy is built.</summary>
    internal IReadOnlyList<IReferenceCheck> AbsoluteChecks => _absoluteChecks;

    internal void SetContents(List<NodePlan> roots, List<IReferenceCheck> absoluteChecks)
    {
        _roots = roots;
        _absoluteChecks = absoluteChecks;
    }

    internal void Clear()
    {
        _roots = [];
        _absoluteChecks = [];
        State = LoadState.NotLoaded;
    }

    /// <inheritdoc/>
    protected override GameObject Build(Scene scene, Transform? parent)
    {
        Resources.EnsureLoaded(this);
        if (_roots.Count != 1)
        {
            throw new SceneLoadException(FileName, null, null, null, $"has {_roots.Count} top-level objects; only a file with exactly one can be instantiated");
        }

        GameObject? root = null;
        Run(scene, ctx => root = ctx.BuildTop(_roots[0], parent));
        return root!;
    }

    /// <summary>Builds every top-level object as a root object of <paramref name="scene"/> (a scene load).</summary>
    internal void BuildScene(Scene scene)
    {
        Resources.EnsureLoaded(this);
        Run(scene, ctx =>
        {
            foreach (NodePlan node in _roots)
            {
                ctx.BuildTop(node, null);
            }
        });
    }

    /// <summary>
    /// Checks the "@/..." references before this file replaces the current scene: each must name one of the
    /// file's objects or an object that survives the load.
    /// </summary>
    internal void CheckAsScene()
    {
        foreach (IReferenceCheck check in _absoluteChecks)
        {
            NodePlan? node = check.Target.ResolveAbsolute(_roots);
            if (node is not null)
            {
                check.Check(node);
                continue;
            }

            GameObject obj = check.Target.ResolveAbsolute(SceneManager.PersistentScene.RootObjects)
                ?? throw ReferencePlan.Dangling(check.Site, check.Target);
            check.Check(obj);
        }
    }

    private void Run(Scene scene, Action<BuildContext> build)
    {
        var context = new BuildContext(scene);
        using (Engine.BeginConstruction())
        {
            try
            {
                build(context);
                context.Finish();
            }
            catch (SceneLoadException)
            {
                context.Abandon();
                throw;
            }
            catch (Exception e)
            {
                context.Abandon();
                throw new SceneLoadException(FileName, null, null, null, $"building failed: {e.GetType().Name}: {e.Message}", e);
            }
        }
    }
}
