using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>Where a reference starts.</summary>
internal enum RefBase
{
    /// <summary>"@a/b": from the top-level object of the file the reference is written in.</summary>
    FileRoot,

    /// <summary>"@/a/b": from the top-level objects of the build, then the scene's root objects.</summary>
    Absolute,

    /// <summary>"@." or "@./a": from the object that carries the field.</summary>
    Self,
}

/// <summary>A parsed object reference: "@Coins/Coin0", "@/GameController:GameController", "@./Label".</summary>
internal sealed class RefPath
{
    private RefPath(string text, RefBase start, string path, Type? named)
    {
        Text = text;
        Start = start;
        Path = path;
        Named = named;
    }

    public string Text { get; }

    public RefBase Start { get; }

    /// <summary>The path below the start, "a/b"; empty for the start itself.</summary>
    public string Path { get; }

    /// <summary>The component type after the colon, when given.</summary>
    public Type? Named { get; }

    public static RefPath Parse(string text, ErrorSite site)
    {
        string body = text[1..];
        Type? named = null;
        int colon = body.LastIndexOf(':');
        if (colon >= 0)
        {
            string typeName = body[(colon + 1)..];
            if (typeName.Length == 0)
            {
                throw site.Error($"reference \"{text}\" has an empty component type after ':'");
            }

            named = ComponentTypes.Resolve(typeName, site);
            body = body[..colon];
        }

        RefBase start;
        string path;
        if (body.StartsWith('/'))
        {
            start = RefBase.Absolute;
            path = body[1..];
            if (path.Length == 0)
            {
                throw site.Error($"reference \"{text}\" names no object after '/'");
            }
        }
        else if (body == ".")
        {
            start = RefBase.Self;
            path = string.Empty;
        }
        else if (body.StartsWith("./", StringComparison.Ordinal))
        {
            start = RefBase.Self;
            path = body[2..];
        }
        else
        {
            start = RefBase.FileRoot;
            path = body;
        }

        if (path.Length > 0)
        {
            foreach (string segment in path.Split('/'))
            {
                if (segment.Length == 0 || segment is "." or "..")
                {
                    throw site.Error($"reference \"{text}\" has an empty or relative path segment");
                }
            }
        }

        return new RefPath(text, start, path, named);
    }

    /// <summary>The object of a file-relative or self reference in a file being compiled.</summary>
    public NodePlan? Resolve(NodePlan top, NodePlan owner) => Walk(Start == RefBase.Self ? owner : top, Path);

    /// <summary>The object of an absolute reference among <paramref name="roots"/>.</summary>
    public NodePlan? ResolveAbsolute(IReadOnlyList<NodePlan> roots)
    {
        SplitHead(out string head, out string rest);
        foreach (NodePlan root in roots)
        {
            if (root.Name == head)
            {
                return Walk(root, rest);
            }
        }

        return null;
    }

    /// <summary>The object in the copy being built, or null when there is none at that path.</summary>
    public GameObject? Resolve(BuildContext? context, BindScope scope)
    {
        if (context is null)
        {
            return null;
        }

        switch (Start)
        {
            case RefBase.Self:
                return Walk(scope.Owner, Path);
            case RefBase.FileRoot:
                return Walk(scope.Root, Path);
            default:
                SplitHead(out string head, out string rest);
                return Walk(context.FindRoot(head), rest);
        }
    }

    /// <summary>An absolute reference among live root objects (the keep-alive scene's, when checking a scene before it loads).</summary>
    public GameObject? ResolveAbsolute(IReadOnlyList<GameObject> roots)
    {
        SplitHead(out string head, out string rest);
        foreach (GameObject root in roots)
        {
            if (root.Name == head && !root.IsDestroyed)
            {
                return Walk(root, rest);
            }
        }

        return null;
    }

    private static NodePlan? Walk(NodePlan? node, string path)
    {
        if (node is null || path.Length == 0)
        {
            return node;
        }

        foreach (string segment in path.Split('/'))
        {
            node = node.FindChild(segment);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    private static GameObject? Walk(GameObject? obj, string path)
    {
        if (obj is null || path.Length == 0)
        {
            return obj;
        }

        return obj.Transform.Find(path)?.GameObject;
    }

    private void SplitHead(out string head, out string rest)
    {
        int slash = Path.IndexOf('/', StringComparison.Ordinal);
        head = slash < 0 ? Path : Path[..slash];
        rest = slash < 0 ? string.Empty : Path[(slash + 1)..];
    }
}
