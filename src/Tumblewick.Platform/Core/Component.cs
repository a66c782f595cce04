using System.Numerics;

namespace Tumblewick.Platform.Core;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Components are created only through
/// <see cref="GameObject.AddComponent{T}"/> (or a scene file), never with <c>new</c> on their own.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    /// <summary>True once the component or its object has been destroyed (end of frame, or immediately).</summary>
    public bool IsDestroyed { get; internal set; }

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    internal bool Awoken { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();

    public bool CompareTag(string tag) => string.Equals(GameObject.Tag, tag, StringComparison.Ordinal);

    /// <summary>Called once when the component is first awake; components override it to initialise.</summary>
    internal virtual void RunAwake()
    {
    }

    /// <summary>Called just before the component is removed for good.</summary>
    internal virtual void RunDestroy()
    {
    }

    /// <summary>Called when the object becomes active or inactive in the hierarchy.</summary>
    internal virtual void ActiveChanged(bool active)
    {
    }

    protected static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    protected static void Destroy(Component? component) => GameObject.Destroy(component);

    protected static void DestroyImmediate(GameObject? obj) => GameObject.DestroyImmediate(obj);

    protected static void DestroyImmediate(Component? component) => GameObject.DestroyImmediate(component);

    protected static void DontDestroyOnLoad(GameObject obj) => SceneManager.DontDestroyOnLoad(obj);

    protected static GameObject Instantiate(Template template) => template.Instantiate();

    protected static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(position, rotation);

    protected static T? FindObjectOfType<T>() where T : class => SceneManager.FindObjectOfType<T>();

    public override string ToString() => _gameObject is null ? GetType().Name : $"{GameObject.Path} ({GetType().Name})";
}
