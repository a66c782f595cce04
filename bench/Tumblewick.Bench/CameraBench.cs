using System.Numerics;
using Tumblewick.Cameras;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Physics;
using Tumblewick.Platform.Rendering;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Bench;

/// <summary>
/// How well the round's camera shows the fall: random launches on every level with every figure in the real Game
/// scene, headless, checked on every frame from the launch to the game-over screen. Beside the game's camera rides
/// the fixed camera it replaced (an orbit at distance 9, pitch 28, yaw 0, nothing steering it), looking at the same
/// falls. Nothing is drawn; the view is taken as 16:9.
/// </summary>
public sealed class CameraBench : IBenchGroup
{
    private const int Seed = 13;
    private const int LaunchesPerPairing = 10;
    private const float Margin = 0.05f;

    // A figure still for this many frames in a row (1.5 s) has come to rest: its camera should be settling, not stirring.
    private const int RestFrames = 75;

    public string Name => "camera";

    public void Run()
    {
        using var game = HeadlessGame.Start("camera", Seed);
        Measure(game.Host);
    }

    private static void Measure(HeadlessHost host)
    {
        var follow = new Tally("camera");
        var fixedView = new Tally("camera.fixed");
        int launches = 0;
        int figures = StoreRegistry.RagdollsInfo!.Count;
        for (int level = 0; level < GameController.LevelCount; level++)
        {
            var levelFollow = new Tally($"camera.level{level}");
            for (int row = 0; row < figures; row++)
            {
                for (int n = 0; n < LaunchesPerPairing; n++)
                {
                    GameModel.LevelNumber.SetInt(level);
                    GameModel.RagdollNumber.SetInt(row);
                    SceneManager.FindObjectOfType<GameController>()!.OnButtonRestart();
                    host.Run(2);
                    Launch(host, follow, fixedView, levelFollow);
                    launches++;
                }
            }

            levelFollow.ReportShares();
        }

        BenchMath.Report("camera.launches", launches);
        follow.Report();
        fixedView.Report();
    }

    /// <summary>One round with both cameras watching; every frame of the fall is checked once its cameras are placed.</summary>
    private static void Launch(HeadlessHost host, Tally follow, Tally fixedView, Tally levelFollow)
    {
        GameController controller = SceneManager.FindObjectOfType<GameController>()!;
        RagdollController figure = controller.Ragdoll!;
        Camera main = SceneManager.Find("Main Camera")!.GetComponent<Camera>()!;
        Camera old = FixedCamera(figure.Body, main.FieldOfView);
        Rigidbody hips = figure.Body.GameObject.GetComponent<Rigidbody>()!;
        Transform head = FigureFraming.Head(figure);
        float height = FigureFraming.StandingHeight(figure);
        var hits = new List<RaycastHit>(32);
        int stillFrames = 0;
        (Vector3, Quaternion)? lastFollow = null, lastLevel = null, lastFixed = null;

        // Runs at the start of each frame, so it sees the frame before as it was drawn.
        void Check()
        {
            if (hips.IsKinematic || controller.IsRoundOver || SceneManager.ActiveScene.FindModule<PhysicsWorld>() is not { } world)
            {
                return;
            }

            stillFrames = figure.Still() ? stillFrames + 1 : 0;
            bool still = stillFrames >= RestFrames;
            follow.Add(world, main, hips.Transform, head, height, hits, honourFades: true, still, ref lastFollow);
            levelFollow.Add(world, main, hips.Transform, head, height, hits, honourFades: true, still, ref lastLevel);
            fixedView.Add(world, old, hips.Transform, head, height, hits, honourFades: false, still, ref lastFixed);
        }

        Action check = Check;
        Engine.InputDispatch += check;
        try
        {
            HeadlessRounds.PlayRound(host, Rng.Value, Rng.Value);
        }
        finally
        {
            Engine.InputDispatch -= check;
        }
    }

    /// <summary>The camera as it was before the follow camera: the orbit alone, at the scene's old settings.</summary>
    private static Camera FixedCamera(Transform target, float fieldOfView)
    {
        var obj = new GameObject("Fixed Camera");
        obj.Transform.SetPositionAndRotation(new Vector3(0, 9, -7), EulerMath.FromEuler(25, 0, 0));
        Camera camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        CameraOrbit orbit = obj.AddComponent<CameraOrbit>();
        orbit.Distance = 9f;
        orbit.Pitch = 28f;
        orbit.Yaw = 0f;
        orbit.Target = target;
        return camera;
    }

    /// <summary>The per-frame checks of one camera, summed over launches.</summary>
    private sealed class Tally(string prefix)
    {
        private readonly List<double> _heightShares = [];
        private readonly List<double> _turns = [];
        private readonly List<double> _restMoves = [];
        private readonly List<double> _restTurns = [];
        private int _frames;
        private int _inView;
        private int _unblocked;
        private int _inside;

        public void Add(PhysicsWorld world, Camera camera, Transform hips, Transform head, float height, List<RaycastHit> hits,
            bool honourFades, bool atRest, ref (Vector3 Position, Quaternion Rotation)? last)
        {
            _frames++;
            Vector3 eye = camera.Transform.Position;
            if (InView(camera, hips.Position) && InView(camera, head.Position))
            {
                _inView++;
            }

            if (!Blocked(world, eye, hips.Position, hits, honourFades) && !Blocked(world, eye, head.Position, hits, honourFades))
            {
                _unblocked++;
            }

            if (world.CheckSphere(eye, camera.NearClipPlane))
            {
                _inside++;
            }

            float depth = camera.WorldToViewportPoint(hips.Position).Z;
            float tanHalf = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
            _heightShares.Add(depth > 0.01f ? height / (2f * depth * tanHalf) : 1.0);
            Quaternion now = camera.Transform.Rotation;
            if (last is { } before)
            {
                float dot = Math.Min(1f, MathF.Abs(Quaternion.Dot(before.Rotation, now)));
                double turn = 2.0 * Math.Acos(dot) * (180.0 / Math.PI);
                _turns.Add(turn);
                if (atRest)
                {
                    _restTurns.Add(turn);
                    _restMoves.Add(Vector3.Distance(before.Position, eye) * 1000.0);
                }
            }

            last = (eye, now);
        }

        public void ReportShares()
        {
            BenchMath.Report(prefix + ".figure_in_view_share", Share(_inView));
            BenchMath.Report(prefix + ".figure_unblocked_share", Share(_unblocked));
        }

        public void Report()
        {
            ReportShares();
            BenchMath.Report(prefix + ".inside_geometry_frames", _inside);
            BenchMath.Report(prefix + ".figure_height_share_median", BenchMath.Median(_heightShares));
            BenchMath.Report(prefix + ".turn_deg_per_frame_p99", BenchMath.Percentile(_turns, 0.99));
            BenchMath.Report(prefix + ".rest_turn_deg_per_frame_p99", BenchMath.Percentile(_restTurns, 0.99));
            BenchMath.Report(prefix + ".rest_move_mm_per_frame_p99", BenchMath.Percentile(_restMoves, 0.99));
            BenchMath.Report(prefix + ".frames", _frames);
        }

        private double Share(int count) => _frames > 0 ? count / (double)_frames : 0;

        private static bool InView(Camera camera, Vector3 point)
        {
            Vector3 v = camera.WorldToViewportPoint(point);
            return v.Z > camera.NearClipPlane && v.X >= Margin && v.X <= 1f - Margin && v.Y >= Margin && v.Y <= 1f - Margin;
        }

        /// <summary>Whether a level collider crosses the segment, other than a piece faded out for this camera.</summary>
        private static bool Blocked(PhysicsWorld world, Vector3 eye, Vector3 point, List<RaycastHit> hits, bool honourFades)
        {
            hits.Clear();
            Vector3 d = point - eye;
            float length = d.Length();
            if (length < 1e-3f || world.RaycastAll(eye, d, length, hits) == 0)
            {
                return false;
            }

            foreach (RaycastHit hit in hits)
            {
                MeshRenderer? renderer = hit.Collider.GetComponent<MeshRenderer>();
                bool fadedOut = honourFades && renderer is not null && renderer.Alpha <= OccluderFader.FadedOutAlpha;
                if (!fadedOut)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
