using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Data;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Tests.Round;

/// <summary>
/// A round built by code around a real <see cref="GameController"/>: camera orbit, arrow, figure position, a level
/// placed in the scene, a full <see cref="TestView"/> and a game-over volume parked out of the way. The figure comes
/// from a small template file in a temporary resources folder: two unjointed 10 kg "Player" boxes, "Hips" (the main
/// body, entry 0) and "Leg" 2 m to its right, so a push changes the hips' velocity by exactly F/m·0.02.
/// </summary>
internal sealed class RoundScene : IDisposable
{
    public const string SceneName = "Round";
    public const float FigureMass = 10f;
    public static readonly Vector3 FigureAt = new(0f, 5f, 0f);
    public static readonly Vector3 VolumeParking = new(100f, 0f, 0f);

    private const string Figure = """
        { "objects": [
          { "name": "Figure",
            "components": [ { "type": "RagdollController", "_rigidBodies": ["@Hips", "@Leg"], "_body": "@Hips" } ],
            "children": [
              { "name": "Hips", "tag": "Player",
                "components": [ { "type": "Rigidbody", "Mass": 10 }, { "type": "BoxCollider", "Size": [0.3, 0.3, 0.3] } ] },
              { "name": "Leg", "tag": "Player", "position": [2, 0, 0],
                "components": [ { "type": "Rigidbody", "Mass": 10 }, { "type": "BoxCollider", "Size": [0.3, 0.3, 0.3] } ] } ] } ] }
        """;

    private readonly GameFixture _game;
    private readonly string _root = Directory.CreateTempSubdirectory("tumblewick-round-").FullName;

    public RoundScene(GameFixture game)
    {
        _game = game;
        string file = Path.Combine(_root, "Ragdolls", "Ragdoll0.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Figure);
        Directory.CreateDirectory(Path.Combine(_root, "Catalogue"));
        foreach (string catalogue in (ReadOnlySpan<string>)[LevelCatalogue.File, FigureCatalogue.File])
        {
            File.Copy(Path.Combine(Resources.DefaultRoot, catalogue), Path.Combine(_root, catalogue));
        }
        Resources.Root = _root;
        ComponentTypes.Register(typeof(GameController).Assembly);
        SceneManager.Register(SceneName, _ => Build());
    }

    public GameController Controller { get; private set; } = null!;

    public Transform Arrow { get; private set; } = null!;

    public TestView View { get; private set; } = null!;

    public CameraOrbit Orbit { get; private set; } = null!;

    public GameOverTrigger Volume { get; private set; } = null!;

    public RagdollController Ragdoll => Controller.Ragdoll ?? throw new InvalidOperationException("the round has no figure yet");

    public Rigidbody Hips => Ragdoll.RigidBodies[0];

    public Rigidbody Leg => Ragdoll.RigidBodies[1];

    /// <summary>The arrow's yaw as a signed angle, −180 to 180 (negative: turned toward −x).</summary>
    public float SignedYaw
    {
        get
        {
            float yaw = Arrow.EulerAngles.Y;
            return yaw > 180f ? yaw - 360f : yaw;
        }
    }

    /// <summary>Loads the round and runs its first frame, in which the controller starts.</summary>
    public RoundScene Start()
    {
        SceneManager.LoadSceneNow(SceneName);
        _game.Host.Step();
        return this;
    }

    /// <summary>Moves the game-over volume onto a part of the figure and runs frames until a physics step has seen it.</summary>
    public void PutVolumeOn(Rigidbody part)
    {
        Volume.Transform.Position = part.Transform.Position;
        _game.Host.Run(3);
    }

    public void Dispose()
    {
        Resources.Root = Resources.DefaultRoot;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private void Build()
    {
        Orbit = TestScene.Object("Camera", position: new Vector3(0f, 6f, -10f)).AddComponent<CameraOrbit>();
        Arrow = TestScene.Object("Arrow").Transform;
        Transform spawn = TestScene.Object("RagdollPosition", position: FigureAt).Transform;
        LevelSettings level = TestScene.Object("Level").AddComponent<LevelSettings>();
        Volume = TestScene.Trigger<GameOverTrigger>("GameOverVolume", VolumeParking);
        View = TestView.Build();
        Controller = TestScene.Object("GameController").AddComponent<GameController>();
        SceneFields.Set(Controller, "_arrow", Arrow);
        SceneFields.Set(Controller, "_gameView", View.View);
        SceneFields.Set(Controller, "_ragdollPosition", spawn);
        SceneFields.Set(Controller, "_cameraOrbit", Orbit);
        Controller.LevelSettings = level;
    }
}
