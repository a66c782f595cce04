/*
 * Builds a demonstration scene wholly in code, with no asset files named for its solids. Register
 * hands Build to the scene manager as a delegate; Build creates the solids, the light and the
 * camera, then calls BuildUi with the light and the floating box's Spin. The button and toggle
 * handlers capture those two objects, so a click changes the live scene directly. Order matters:
 * the ball must exist before the camera can orbit it, and Spin must be attached before BuildUi
 * asks for it. After that, three small behaviours animate the ball, the floating box and the power
 * bar each frame.
 */
using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Input;
using Tumblewick.Platform.UI;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// A small scene showing what the renderer and UI do: boxes and a sphere on a floor under a shadowing light, an
/// orbiting camera, and a panel with text, a button and a toggle. Register it, then open it by <see cref="Name"/>.
/// </summary>
public static class RenderSample
{
    public const string Name = "Sample";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Builds the scene into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        // One shader serves every solid, but each gets its own Material, so recolouring one leaves
        // the others alone. A null from Find would surface in Material's constructor, which throws
        // ArgumentNullException.
        Shader diffuse = Shader.Find("Diffuse")!;
        Solid("Floor", SimpleMeshes.Plane(24f), new Vector3(0, 0, 0), new Material(diffuse) { Color = new Color(0.55f, 0.62f, 0.5f), Name = "Grass" });
        // For the solids that stand on the floor, y is half the height: 1 gives 0.5, 2.4 gives
        // 1.2, and the sphere uses its radius, 0.75. Change a size and its y together, or the
        // solid sinks or floats.
        Solid("RedBox", SimpleMeshes.Box(Vector3.One), new Vector3(2.2f, 0.5f, 0), new Material(diffuse) { Color = new Color(0.86f, 0.27f, 0.23f) });
        GameObject tall = Solid("GreenBox", SimpleMeshes.Box(new Vector3(1, 2.4f, 1)), new Vector3(-2.2f, 1.2f, 1.2f), new Material(diffuse) { Color = new Color(0.3f, 0.72f, 0.36f) });
        tall.Transform.Rotate(Vector3.UnitY, 25f);
        Solid("BlueBox", SimpleMeshes.Box(new Vector3(1.6f, 0.6f, 1.6f)), new Vector3(0.4f, 0.3f, 3f), new Material(diffuse) { Color = new Color(0.25f, 0.45f, 0.9f) });
        // Hung clear of the floor because it turns about a tilted axis: its corners reach about
        // 0.69 from the centre, which is at 3.1.
        GameObject floating = Solid("FloatingBox", SimpleMeshes.Box(new Vector3(0.8f, 0.8f, 0.8f)), new Vector3(-0.6f, 3.1f, -1.2f), new Material(diffuse) { Color = new Color(0.9f, 0.6f, 0.2f) });
        floating.AddComponent<Spin>();
        GameObject ball = Solid("Sphere", SimpleMeshes.Sphere(0.75f, 24, 48), new Vector3(0, 0.75f, 0.2f), new Material(diffuse) { Color = new Color(0.98f, 0.85f, 0.25f) });
        ball.AddComponent<Bob>();

        var sun = new GameObject("Sun");
        // Rotation alone aims the light, since it shines along its object's +z.
        sun.Transform.Rotation = EulerMath.FromEuler(55f, -35f, 0f);
        Light light = sun.AddComponent<Light>();

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SkyGradient;
        camera.FieldOfView = 55f;
        // The starting pose roughly agrees with the orbit set below: 3.75 above and 9.2 behind the
        // ball is a pitch of about 22 degrees and a distance of 9.9, against 22 and 9.5.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0, 4.5f, -9f), EulerMath.FromEuler(22f, 0f, 0f));
        CameraOrbit orbit = cameraObject.AddComponent<CameraOrbit>();
        orbit.Target = ball.Transform;
        orbit.Distance = 9.5f;
        orbit.Pitch = 22f;

        BuildUi(light, floating.GetComponent<Spin>()!);
    }

    private static void BuildUi(Light light, Spin spin)
    {
        var canvasObject = new GameObject("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);

        // Anchor and pivot are both the top left corner, so the offset is the gap to the canvas
        // edges, with negative y going down. Inside the panel, the title takes 16 to 60 from the
        // top and the body 62 to 132; the controls are measured up from the bottom instead.
        GameObject panel = Element("Panel", canvasObject, new Vector2(0, 1), new Vector2(24, -24), new Vector2(420, 300), pivot: new Vector2(0, 1));
        Image panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = Sprites.Panel;
        panelImage.Type = ImageType.Sliced;
        panelImage.SliceScale = 0.6f;
        panelImage.Color = new Color(0.08f, 0.1f, 0.16f, 0.78f);

        GameObject title = Element("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(380, 44), pivot: new Vector2(0.5f, 1));
        Text titleText = title.AddComponent<Text>();
        titleText.Value = "Rendering sample";
        titleText.FontSize = 28;
        titleText.Alignment = TextAnchor.MiddleCenter;
        titleText.Color = Color.White;

        GameObject body = Element("Body", panel, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(380, 70), pivot: new Vector2(0.5f, 1));
        Text bodyText = body.AddComponent<Text>();
        // The accented letters, star and euro sign exercise text beyond ASCII.
        bodyText.Value = "Drag to orbit the camera, use the wheel to zoom. Ünïcödé ★ works: café, naïve, 10 €.";
        bodyText.FontSize = 19;
        bodyText.Color = new Color(0.85f, 0.88f, 0.95f);

        GameObject buttonObject = Element("SpinButton", panel, new Vector2(0, 0), new Vector2(24, 70), new Vector2(170, 52), pivot: new Vector2(0, 0));
        Image buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Sprite = Sprites.Button;
        buttonImage.Type = ImageType.Sliced;
        buttonImage.SliceScale = 0.6f;
        buttonImage.Color = new Color(0.15f, 0.55f, 0.95f);
        Button button = buttonObject.AddComponent<Button>();
        Text label = Label(buttonObject, "Stop spin", 22);
        // The label is chosen after the flip, so it names what the next click will do. It changes
        // only here, so its initial text has to match Spin's starting state.
        button.OnClick.Add(() =>
        {
            spin.Enabled = !spin.Enabled;
            label.Value = spin.Enabled ? "Stop spin" : "Spin";
        });

        GameObject toggleObject = Element("ShadowToggle", panel, new Vector2(0, 0), new Vector2(220, 70), new Vector2(180, 52), pivot: new Vector2(0, 0));
        Toggle toggle = toggleObject.AddComponent<Toggle>();
        GameObject box = Element("Box", toggleObject, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(40, 40), pivot: new Vector2(0, 0.5f));
        Image boxImage = box.AddComponent<Image>();
        boxImage.Sprite = Sprites.Button;
        boxImage.Type = ImageType.Sliced;
        boxImage.SliceScale = 0.4f;
        toggle.TargetGraphic = boxImage;
        GameObject check = Element("Check", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        Image checkImage = check.AddComponent<Image>();
        checkImage.Sprite = Sprites.Check;
        checkImage.Color = new Color(0.1f, 0.65f, 0.25f);
        toggle.Graphic = checkImage;
        // Copies the light's current setting into the toggle, so the two agree before the first
        // click; the handler that writes back is added afterwards.
        toggle.SetIsOnWithoutNotify(light.Shadows);
        GameObject toggleLabel = Element("Label", toggleObject, new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(130, 40), pivot: new Vector2(0, 0.5f));
        Text toggleText = toggleLabel.AddComponent<Text>();
        toggleText.Value = "Shadows";
        toggleText.FontSize = 22;
        toggleText.Alignment = TextAnchor.MiddleLeft;
        toggleText.Color = Color.White;
        toggle.OnValueChanged.Add(on => light.Shadows = on);

        // Stars are 40 wide on a step of 44, giving x = 30, 74 and 118; the third shows the unlit
        // sprite. The row tops out at 58, below the controls that start at 70.
        for (int i = 0; i < 3; i++)
        {
            GameObject star = Element($"Star{i}", panel, new Vector2(0, 0), new Vector2(30 + (i * 44), 18), new Vector2(40, 40), pivot: Vector2.Zero);
            star.AddComponent<Image>().Sprite = i < 2 ? Sprites.Star : Sprites.StarOff;
        }

        GameObject coin = Element("Coin", panel, new Vector2(0, 0), new Vector2(180, 18), new Vector2(40, 40), pivot: Vector2.Zero);
        coin.AddComponent<Image>().Sprite = Sprites.Coin;
        GameObject lockIcon = Element("Lock", panel, new Vector2(0, 0), new Vector2(228, 18), new Vector2(40, 40), pivot: Vector2.Zero);
        lockIcon.AddComponent<Image>().Sprite = Sprites.Lock;
        GameObject arrow = Element("Arrow", panel, new Vector2(0, 0), new Vector2(276, 18), new Vector2(40, 40), pivot: Vector2.Zero);
        arrow.AddComponent<Image>().Sprite = Sprites.Arrow;

        GameObject barBack = Element("PowerBar", canvasObject, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(520, 26), pivot: new Vector2(0.5f, 0));
        barBack.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        GameObject fill = Element("Fill", barBack, new Vector2(0, 0), Vector2.Zero, Vector2.Zero, pivot: new Vector2(0, 0.5f));
        RectTransform fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.Stretch();
        // Pulse scales the fill about its pivot, so x = 0 pins the left edge and the bar grows
        // rightwards. A centred pivot would shrink it from both ends.
        fillRect.Pivot = new Vector2(0, 0.5f);
        fill.AddComponent<Image>().Color = new Color(1f, 0.55f, 0.1f);
        fill.AddComponent<Pulse>();
    }

    /// <summary>
    /// Filter and renderer go on the same object because the renderer looks for its mesh there. The
    /// object is returned so callers can rotate it or add behaviours.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Vector3 position, Material material)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// Both anchors are set to one point, so the size given is the element's own size and not an
    /// addition to its parent's. The pivot is nullable because a default argument must be a
    /// constant, which the centre (0.5, 0.5) cannot be; null selects it.
    /// </summary>
    private static GameObject Element(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    /// <summary>
    /// Returns the Text so that a caller can change the caption later, as the spin button does.
    /// </summary>
    private static Text Label(GameObject parent, string value, float size)
    {
        GameObject obj = Element("Label", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        obj.GetComponent<RectTransform>()!.Stretch();
        Text text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }

    /// <summary>Turns its object; the sample's button switches it.</summary>
    private sealed class Spin : Behaviour
    {
        protected internal override void Update()
        {
            // Scaling by the frame time keeps the speed at 60 degrees a second, one turn in six
            // seconds, at any frame rate.
            Transform.Rotate(new Vector3(0.3f, 1f, 0.2f), 60f * Time.DeltaTime);
            // Runs after the turn, so the frame in which Space goes down ends with the box exactly
            // upright.
            if (Keyboard.GetKeyDown(Key.Space))
            {
                Transform.LocalRotation = Quaternion.Identity;
            }
        }
    }

    /// <summary>Moves its object slowly around a small circle, so the camera has something to follow.</summary>
    private sealed class Bob : Behaviour
    {
        private Vector3 _home;

        /// <summary>
        /// Captures the position Solid assigned, which becomes the centre of the path and not a
        /// point on it.
        /// </summary>
        protected override void Start() => _home = Transform.Position;

        protected internal override void Update()
        {
            float t = (float)Time.GameTime * 0.6f;
            // Computed from the home position and total time, so errors never build up. The path
            // is an ellipse reaching 1.2 in x and 0.8 in z, one lap taking about 10.5 seconds; at
            // time 0 the offset is (0, 0, 0.8).
            Transform.Position = _home + new Vector3(MathF.Sin(t) * 1.2f, 0f, MathF.Cos(t) * 0.8f);
        }
    }

    /// <summary>Fills the power bar back and forth by its x scale.</summary>
    private sealed class Pulse : Behaviour
    {
        protected internal override void Update()
        {
            // Shifts the sine from -1..1 to 0..1, so the bar runs from empty to full without a
            // negative, mirrored scale. It is half full at time 0 and repeats about every 4.2
            // seconds.
            float f = 0.5f + (0.5f * MathF.Sin((float)Time.GameTime * 1.5f));
            Transform.LocalScale = new Vector3(f, 1f, 1f);
        }
    }
}
