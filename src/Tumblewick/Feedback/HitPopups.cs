using System.Globalization;
using System.Numerics;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Rendering;
using Tumblewick.Platform.UI;
using Tumblewick.Round;
using Color = Tumblewick.Platform.Content.Color;

namespace Tumblewick.Feedback;

/// <summary>
/// Shows "+N" where each scoring impact struck, projected to the screen; it pops, rises and fades, larger for more
/// points. A fixed pool of labels, built when the component wakes, is reused (the oldest goes when all are busy),
/// and the label texts are cached for the run, so a hit or a frame allocates nothing once warm. Put it on a UI
/// element that fills its canvas.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class HitPopups : Behaviour
{
    public const float Lifetime = 0.9f;
    public const float MinFontSize = 30f;
    public const float MaxFontSize = 100f;

    // Labels for the points most hits score, made once per run; rarer larger ones are made when they come.
    private const int CachedLabels = 4096;
    private static readonly string?[] Labels = new string?[CachedLabels];

    private const float RiseUnits = 110f;
    private const float PopSeconds = 0.12f;
    private const float PopScale = 1.35f;
    private const float FadeFrom = 0.45f;

    // Labels started close together in time step up and aside, so a landing on many limbs stays readable.
    private const float LaneSeconds = 0.3f;
    private const int Lanes = 5;
    private static readonly Vector2 LaneStep = new(70f, 34f);
    private static readonly Vector2 ShadowOffset = new(3f, -3f);
    private static readonly Color ShadowColor = new(0.08f, 0.05f, 0.05f, 0.9f);

    private Slot[] _slots = [];

    [SceneField]
    private GameController? _controller;

    /// <summary>
    /// Set while a replay drives the labels: hits show although the round is over, and labels age by
    /// <see cref="ReplayDelta"/> a frame instead of the frame time.
    /// </summary>
    public bool Replaying { get; set; }

    /// <summary>Seconds of the replay's clock that passed this frame (0 while it is paused).</summary>
    public float ReplayDelta { get; set; }

    /// <summary>How many labels the pool holds.</summary>
    public int Capacity { get; set; } = 12;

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
                Shadow = MakeText(root.Transform, "Shadow", ShadowOffset),
                Face = MakeText(root.Transform, "Face", Vector2.Zero),
            };
            Hide(ref _slots[i]);
        }
    }

    protected override void OnEnable() => RoundEvents.Scored += Show;

    protected override void OnDisable() => RoundEvents.Scored -= Show;

    /// <summary>Starts a label for <paramref name="hit"/>; a hit that scored nothing, or came after the round ended, shows nothing.</summary>
    public void Show(ScoredHit hit)
    {
        if (hit.Points <= 0 || _slots.Length == 0 || (_controller is { IsRoundOver: true } && !Replaying))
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
        slot.Rect.AnchoredPosition = new Vector2(screen.X / scale, ((Screen.Height - screen.Y) / scale) + rise) + slot.Offset;
        float pop = slot.Age < PopSeconds ? PopScale - ((PopScale - 1f) * (slot.Age / PopSeconds)) : 1f;
        slot.Rect.LocalScale = new Vector3(pop, pop, 1f);
        SetAlpha(ref slot, t < FadeFrom ? 1f : 1f - ((t - FadeFrom) / (1f - FadeFrom)));
    }

    private static void SetAlpha(ref Slot slot, float alpha)
    {
        slot.Face.Color = slot.Tint with { A = alpha };
        slot.Shadow.Color = ShadowColor with { A = ShadowColor.A * alpha };
    }

    private static void Hide(ref Slot slot)
    {
        slot.Live = false;
        slot.Face.Color = Color.Clear;
        slot.Shadow.Color = Color.Clear;
    }

    /// <summary>Yellow for small hits, through orange to red for the biggest.</summary>
    private static Color TintFor(int points)
    {
        float t = (FontSizeFor(points) - MinFontSize) / (MaxFontSize - MinFontSize);
        return t < 0.5f
            ? Color.Lerp(new Color(1f, 0.96f, 0.4f), new Color(1f, 0.62f, 0.12f), t * 2f)
            : Color.Lerp(new Color(1f, 0.62f, 0.12f), new Color(1f, 0.22f, 0.12f), (t - 0.5f) * 2f);
    }

    private static string LabelFor(int points)
    {
        if (points >= CachedLabels)
        {
            return "+" + points.ToString(CultureInfo.InvariantCulture);
        }

        return Labels[points] ??= "+" + points.ToString(CultureInfo.InvariantCulture);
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
        public Text Shadow;
        public Text Face;
        public Vector3 World;
        public Vector2 Offset;
        public Color Tint;
        public float Age;
        public bool Live;
    }
}
