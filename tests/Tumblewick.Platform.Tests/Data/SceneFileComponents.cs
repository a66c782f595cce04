using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

// The loader sets these fields through reflection; the compiler cannot see that.
#pragma warning disable CS0649, IDE0044

namespace Tumblewick.Platform.Tests.Data;

internal enum FileMood
{
    Calm,
    Angry,
}

[Flags]
internal enum FileLayers
{
    None = 0,
    Ground = 1,
    Water = 2,
}

internal interface IFileListener
{
}

/// <summary>A pickup with a private scene field and a reference into its own template.</summary>
internal sealed class FileCoin : Behaviour, IFileListener
{
    [SceneField]
    private int _index = -1;

    public float Value;

    public Transform? Sparkle;

    public static List<string> Woken => ContextJournal<FileCoin>.Current;

    public int Index => _index;

    /// <summary>Whether <see cref="Sparkle"/> was already bound when Awake ran.</summary>
    public bool SparkleBoundAtAwake { get; private set; }

    protected override void Awake()
    {
        Woken.Add(GameObject.Path);
        SparkleBoundAtAwake = Sparkle is not null;
    }
}

/// <summary>Holds references of every kind and the methods buttons call.</summary>
internal sealed class FileController : Behaviour
{
    public GameObject? Target;

    public Transform? Spot;

    public FileCoin[]? Coins;

    public List<FileCoin>? CoinList;

    public IFileListener? Listener;

    public List<SceneCall> OnClick = [];

    public SceneCall[]? Extra;

    public List<Action> Actions { get; } = [];

    public List<Action<bool>> OnToggle { get; } = [];

    /// <summary>Every call a binding made, in order, from any test component.</summary>
    public static List<string> Calls => ContextJournal<FileController>.Current;

    public void OnButtonBuySelectRagdoll(string nameRagdoll) => Calls.Add("buy " + nameRagdoll);

    public void OnPlay() => Calls.Add("play");

    public void SetCount(int count) => Calls.Add("count " + count);

    public void SetSpeed(float speed) => Calls.Add("speed " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetSound(bool on) => Calls.Add("sound " + on);
}

/// <summary>A second component with a method of the same name, to check which one a binding picks.</summary>
internal sealed class FileSecondHandler : Component
{
    public void OnPlay() => FileController.Calls.Add("second play");

    public void OnlyHere() => FileController.Calls.Add("only here");
}

/// <summary>A plain settings object bound inline.</summary>
internal sealed class FileSettings
{
    public int Lives;

    public string Mode { get; set; } = string.Empty;

    public Vector3 Offset;
}

/// <summary>A type read by a registered converter.</summary>
internal sealed class FileGradient(Color from, Color to)
{
    public Color From { get; } = from;

    public Color To { get; } = to;
}

/// <summary>An asset type looked up by name.</summary>
internal sealed class FileSprite(string name)
{
    public string Name { get; } = name;
}

/// <summary>Every value kind a field can take.</summary>
internal sealed class FileValues : Component
{
    public bool Flag;
    public int Count;
    public long Big;
    public float Speed;
    public double Ratio;
    public string? Label = "default";
    public FileMood Mood;
    public FileLayers Layers;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Border;
    public Quaternion Turn;
    public Quaternion Exact;
    public Color Tint;
    public Color Shade;
    public List<int>? Counts;
    public float[]? Weights;
    public string[]? Names;
    public FileSettings? Settings;
    public FileGradient? Gradient;
    public FileSprite? Icon;
    public FileSprite[]? Icons;
    public Template? Next;
    public int? Maybe = 5;
    public float ReadOnlyValue => 1f;

    [SceneField]
    private float Hidden { get; set; }

    public float HiddenValue => Hidden;
}

/// <summary>A base with its own private scene field, to check fields of base classes bind.</summary>
internal class FileBase : Behaviour
{
    [SceneField]
    private int _baseSecret;

    [SceneField]
    protected string _shared = string.Empty;

    private int _unmarked = 7;

    public int BaseSecret => _baseSecret;

    public string Shared => _shared;

    public int Unmarked => _unmarked;
}

internal sealed class FileDerived : FileBase
{
    [SceneField]
    private string _own = string.Empty;

    public string Own => _own;
}

internal sealed class FileHolder : Component
{
    public int Level;
}

/// <summary>Needs a <see cref="FileHolder"/>; a listed holder configures the one it brings.</summary>
[RequireComponent(typeof(FileHolder))]
internal sealed class FileNeedsHolder : Component
{
}
