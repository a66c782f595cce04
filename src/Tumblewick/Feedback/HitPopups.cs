using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Feedback;

/// <summary>
/// Shows "+N" for the biggest hits only (the combo counter tells the rest), where each struck, projected to the
/// screen; it pops, rises and fades, larger for more points. At most <see cref="Capacity"/> show at once (the oldest
/// goes), each on a dark backing so it reads on any surface, and never over the figure's head or torso: a label that
/// would cover them sits above them instead. The labels are made when the component wakes and their texts are cached
/// for the run, so a hit or a frame allocates nothing once warm. Put it on a UI element that fills its canvas.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class HitPopups : Behaviour
{
    public const float Lifetime = 0.6f;
    public const float MinFontSize = 30f;
    public const float MaxFontSize = 100f;

    /// <summary>About the top tenth of hits (the ones slow motion also marks) get a label of their own.</summary>
    public const int MinPoints = 120;

    /// <summary>The backing behind each label; with it every label tint keeps a contrast of 3:1 or more, even over white.</summary>
    public static readonly Color BackingColor = new(0.04f, 0.04f, 0.08f, 0.8f);

    private static readonly string[] KeepOutParts = ["Hips", "Spine", "Head"];

    // Around each kept-out part's centre, in metres: a torso's half-width and then some.
    private const float KeepOutRadius = 0.32f;
    private const float KeepOutGap = 8f;

    // Labels for the points most hits score, made once per run; rarer larger ones are made when they come.
    private const int CachedLabels = 4096;
    private static readonly string?[] Labels = new string?[CachedLabels];

    private const float RiseUnits = 90f;
    private const float PopSeconds = 0.1f;
    private const float PopScale = 1.35f;
    private const float FadeFrom = 0.5f;

    // Labels started close together in time step up and aside, so a landing on many limbs stays readable.
    private const float LaneSeconds = 0.3f;
    private const int Lanes = 3;
    private static readonly Vector2 LaneStep = new(70f, 34f);
    private static readonly Vector2 ShadowOffset = new(3f, -3f);
    private static readonly Color ShadowColor = new(0.08f, 0.05f, 0.05f, 0.9f);

    private Slot[] _slots = [];
    private readonly Transform?[] _keepOut = new Transform?[3];
    private RagdollController? _keptOutOf;

    // The figure's head and torso on the canvas this frame, or empty when they are not on screen.
    private Rect _keepOutRect;

    [SceneField]
    private GameController? _controller;

    /// <summary>
    /// Set while a replay drives the labels: hits show although the round is over, and labels age by
    /// <see cref="ReplayDelta"/> a frame instead of the frame time.
    /// </summary>
    public bool Replaying { get; set; }

    /// <summary>Seconds of the replay's clock that passed this frame (0 while it is paused).</summary>
    public float ReplayDelta { get; set; }

    /// <summary>How many labels the pool holds: the most on screen at once.</summary>
    public int Capacity { get; set; } = 3;

    /// <summary>Labels on screen now (still rising).</summary>
    public int ShowingCount
    {
        get
        {
            int n = 0;
            foreach (Slot s in _slots)
            {
                n += s.Live ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The font size a hit of <paramref name="points"/> shows at: grows with the points, within bounds.</summary>
    public static float FontSizeFor(int points) =>
        Math.Clamp(MinFontSize + (40f * MathF.Sqrt(Math.Max(0, points) / 300f)), MinFontSize, MaxFontSize);

    /// <summary>The label of slot <paramref name="index"/> (for tests).</summary>
    internal Text Label(int index) => _slots[index].Face;

    internal bool IsShowing(int index) => _slots[index].Live;

    /// <summary>Where label <paramref name="index"/> covers the canvas, popped size and all (for tests).</summary>
    internal Rect LabelRect(int index)
    {
        Slot s = _slots[index];
        Vector2 half = s.Size * (0.5f * s.Rect.LocalScale.X);
        return Rect.FromCorners(s.Rect.AnchoredPosition - half, s.Rect.AnchoredPosition + half);
    }

    /// <summary>The figure's head and torso on the canvas as last found (for tests).</summary>
    internal Rect KeepOut => _keepOutRect;

    protected override void Awake()
    {
        _slots = new Slot[Math.Max(1, Capacity)];
        for (int i = 0; i < _slots.Length; i++)
        {
            var root = new GameObject("Popup" + i.ToString(CultureInfo.InvariantCulture));
            root.Transform.SetParent(Transform, keepWorldPose: false);
            RectTransform rect = root.AddComponent<RectTransform>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = new Vector2(420f, 140f);
            _slots[i] = new Slot
            {
                Rect = rect,
                Backing = MakeBacking(root.Transform),
                Shadow = MakeText(root.Transform, "Shadow", ShadowOffset),
                Face = MakeText(root.Transform, "Face", Vector2.Zero),
            };
            _slots[i].BackingImage = _slots[i].Backing.GetComponent<Image>()!;
            Hide(ref _slots[i]);
        }
    }

    protected override void OnEnable() => RoundEvents.Scored += Show;

    protected override void OnDisable() => RoundEvents.Scored -= Show;

    /// <summary>Starts a label for <paramref name="hit"/>; a hit that scored nothing, or came after the round ended, shows nothing.</summary>
    public void Show(ScoredHit hit)
    {
        if (hit.Points < MinPoints || _slots.Length == 0 || (_controller is { IsRoundOver: true } && !Replaying))
        {
            return;
        }

        int pick = 0;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (!_slots[i].Live)
            {
                pick = i;
                break;
            }

            if (_slots[i].Age > _slots[pick].Age)
            {
                pick = i;
            }
        }

        int lane = 0;
        for (int i = 0; i < _slots.Length; i++)
        {
            lane += i != pick && _slots[i].Live && _slots[i].Age < LaneSeconds ? 1 : 0;
        }

        lane %= Lanes;
        ref Slot slot = ref _slots[pick];
        slot.Offset = new Vector2((lane % 2 == 0 ? 1f : -1f) * ((lane + 1) / 2) * LaneStep.X, lane * LaneStep.Y);
        string label = LabelFor(hit.Points);
        float size = FontSizeFor(hit.Points);
        slot.Live = true;
        slot.Age = 0f;
        slot.World = hit.Point;
        slot.Tint = TintFor(hit.Points);
        slot.Face.Value = label;
        slot.Face.FontSize = size;
        slot.Shadow.Value = label;
        slot.Shadow.FontSize = size;
        slot.Size = new Vector2((size * 0.62f * label.Length) + 24f, size * 1.25f);
        slot.Backing.SizeDelta = slot.Size;
        FindKeepOut();
        Place(ref slot);
    }

    /// <summary>Hides every label (a replay that jumps shows none of the old ones).</summary>
    public void Clear()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            Hide(ref _slots[i]);
        }
    }

    protected override void LateUpdate()
    {
        float dt = Replaying ? ReplayDelta : Time.DeltaTime;
        bool any = false;
        for (int i = 0; i < _slots.Length; i++)
        {
            any |= _slots[i].Live;
        }

        if (any)
        {
            FindKeepOut();
        }

        for (int i = 0; i < _slots.Length; i++)
        {
            ref Slot slot = ref _slots[i];
            if (!slot.Live)
            {
                continue;
            }

            slot.Age += dt;
            if (slot.Age >= Lifetime)
            {
                Hide(ref slot);
                continue;
            }

            Place(ref slot);
        }
    }

    /// <summary>Puts the label over its world point, risen and faded for its age; hidden while the point is behind the camera.</summary>
    private void Place(ref Slot slot)
    {
        Camera? camera = Camera.Main;
        Canvas? canvas = slot.Rect.Canvas;
        Vector3 screen = camera?.WorldToScreenPoint(slot.World) ?? new Vector3(0f, 0f, -1f);
        if (canvas is null || screen.Z <= 0f)
        {
            SetAlpha(ref slot, 0f);
            return;
        }

        float t = slot.Age / Lifetime;
        float scale = canvas.ScaleFactor;
        float rise = RiseUnits * (1f - ((1f - t) * (1f - t)));
        float pop = slot.Age < PopSeconds ? PopScale - ((PopScale - 1f) * (slot.Age / PopSeconds)) : 1f;
        Vector2 at = new Vector2(screen.X / scale, ((Screen.Height - screen.Y) / scale) + rise) + slot.Offset;
        Vector2 half = slot.Size * (0.5f * pop);
        Rect keep = _keepOutRect;
        if (keep.Width > 0f && at.X + half.X > keep.X && at.X - half.X < keep.XMax && at.Y + half.Y > keep.Y && at.Y - half.Y < keep.YMax)
        {
            at.Y = keep.YMax + half.Y + KeepOutGap;
        }

        slot.Rect.AnchoredPosition = at;
        slot.Rect.LocalScale = new Vector3(pop, pop, 1f);
        SetAlpha(ref slot, t < FadeFrom ? 1f : 1f - ((t - FadeFrom) / (1f - FadeFrom)));
    }

    /// <summary>
    /// The canvas rectangle around the figure's hips, spine and head this frame; empty when there is no figure or
    /// the camera does not see it.
    /// </summary>
    private void FindKeepOut()
    {
        _keepOutRect = default;
        RagdollController? ragdoll = _controller?.Ragdoll;
        Camera? camera = Camera.Main;
        Canvas? canvas = _slots.Length > 0 ? _slots[0].Rect.Canvas : null;
        if (ragdoll is null || ragdoll.IsDestroyed || camera is null || canvas is null)
        {
            return;
        }

        if (!ReferenceEquals(ragdoll, _keptOutOf))
        {
            _keptOutOf = ragdoll;
            Array.Clear(_keepOut);
            IReadOnlyList<Platform.Physics.Rigidbody> bodies = ragdoll.RigidBodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                int part = Array.IndexOf(KeepOutParts, bodies[i].GameObject.Name);
                if (part >= 0)
                {
                    _keepOut[part] = bodies[i].Transform;
                }
            }
        }

        float scale = canvas.ScaleFactor;
        Vector3 up = camera.Transform.Up * KeepOutRadius;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Transform? part in _keepOut)
        {
            if (part is null || part.GameObject.IsDestroyed)
            {
                continue;
            }

            Vector3 centre = camera.WorldToScreenPoint(part.Position);
            Vector3 edge = camera.WorldToScreenPoint(part.Position + up);
            if (centre.Z <= 0f || edge.Z <= 0f)
            {
                return;
            }

            float r = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(edge.X, edge.Y));
            var c = new Vector2(centre.X, Screen.Height - centre.Y);
            min = Vector2.Min(min, c - new Vector2(r));
            max = Vector2.Max(max, c + new Vector2(r));
        }

        if (min.X <= max.X)
        {
            _keepOutRect = Rect.FromCorners(min / scale, max / scale);
        }
    }

    private static void SetAlpha(ref Slot slot, float alpha)
    {
        slot.BackingImage.Color = BackingColor with { A = BackingColor.A * alpha };
        slot.Face.Color = slot.Tint with { A = alpha };
        slot.Shadow.Color = ShadowColor with { A = ShadowColor.A * alpha };
    }

    private static void Hide(ref Slot slot)
    {
        slot.Live = false;
        slot.BackingImage.Color = Color.Clear;
        slot.Face.Color = Color.Clear;
        slot.Shadow.Color = Color.Clear;
    }

    /// <summary>Pale yellow for the smaller of the big hits, through gold to a light coral for the biggest: light enough for the backing.</summary>
    public static Color TintFor(int points)
    {
        float t = (FontSizeFor(points) - MinFontSize) / (MaxFontSize - MinFontSize);
        return t < 0.5f
            ? Color.Lerp(new Color(1f, 0.97f, 0.62f), new Color(1f, 0.8f, 0.36f), t * 2f)
            : Color.Lerp(new Color(1f, 0.8f, 0.36f), new Color(1f, 0.6f, 0.5f), (t - 0.5f) * 2f);
    }

    private static string LabelFor(int points)
    {
        if (points >= CachedLabels)
        {
            return "+" + points.ToString(CultureInfo.InvariantCulture);
        }

        return Labels[points] ??= "+" + points.ToString(CultureInfo.InvariantCulture);
    }

    private static RectTransform MakeBacking(Transform parent)
    {
        var obj = new GameObject("Backing");
        obj.Transform.SetParent(parent, keepWorldPose: false);
        RectTransform rect = obj.AddComponent<RectTransform>();
        Image image = obj.AddComponent<Image>();
        image.Sprite = Sprites.Panel;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        return rect;
    }

    private static Text MakeText(Transform parent, string name, Vector2 offset)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        Text text = obj.AddComponent<Text>();
        RectTransform rect = obj.GetComponent<RectTransform>()!;
        rect.Stretch();
        rect.AnchoredPosition = offset;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        return text;
    }

    private struct Slot
    {
        public RectTransform Rect;
        public RectTransform Backing;
        public Image BackingImage;
        public Text Shadow;
        public Text Face;
        public Vector3 World;
        public Vector2 Offset;
        public Vector2 Size;
        public Color Tint;
        public float Age;
        public bool Live;
    }
}
