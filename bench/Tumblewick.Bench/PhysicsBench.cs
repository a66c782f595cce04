using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Bench;

/// <summary>
/// One 0.02 s physics step of a level (floor, 300 static boxes, 20 trigger boxes) with the 11-part test figure
/// relaunched every 3 s, and with five figures; the peer is the time spent inside Jitter2's own step in the same
/// run, so the difference is our work around it. Also what a steady-state step allocates, in all and inside Jitter2.
/// </summary>
public sealed class PhysicsBench : IBenchGroup
{
    /// <summary>Long enough for tiered JIT and Jitter2's internal pools to settle; shorter warm-ups read up to twice as slow.</summary>
    private const int Warmup = 6000;

    /// <summary>
    /// After <see cref="Warmup"/>, steps go on until for this many of them (forty relaunches) the JIT has compiled
    /// nothing and the step has allocated nothing. Besides tiering, Jitter2's pools (and a few of our lists) grow
    /// whenever the run reaches a new most of contacts or islands: a few hundred bytes, at the same steps in every
    /// run, ever rarer (about every 10,000 steps after the first 18,000 of the one-figure run).
    /// </summary>
    private const int QuietSteps = 40 * RelaunchSteps;
    private const int MaxSettleSteps = 60_000;
    private const int Samples = 3000;
    private const int RelaunchSteps = 150;
    private const int RehearsalSeed = 11;

    public string Name => "physics";

    public void Run()
    {
        Measure(1, out List<double> one, out List<double> jitterOne, out double alloc, out double jitterAlloc, out int settled);
        BenchMath.Report("physics.warmup_steps", settled);
        BenchMath.Report("physics.step_median_ms", BenchMath.Median(one));
        BenchMath.Report("physics.step_p99_ms", BenchMath.Percentile(one, 0.99));
        BenchMath.Report("physics.jitter_step_median_ms", BenchMath.Median(jitterOne));
        BenchMath.Report("physics.alloc_bytes_per_step", alloc);
        BenchMath.Report("physics.jitter_alloc_bytes_per_step", jitterAlloc);

        Measure(5, out List<double> five, out List<double> jitterFive, out _, out _, out _);
        BenchMath.Report("physics.step_median_ms_5_figures", BenchMath.Median(five));
        BenchMath.Report("physics.step_p99_ms_5_figures", BenchMath.Percentile(five, 0.99));
        BenchMath.Report("physics.jitter_step_median_ms_5_figures", BenchMath.Median(jitterFive));
        BenchContext.Fresh();
    }

    private static void Measure(int figureCount, out List<double> steps, out List<double> jitter, out double allocPerStep, out double jitterAllocPerStep, out int settleSteps)
    {
        BenchContext.Fresh();
        Rng.Seed(7);
        BuildLevel();
        var figures = new List<Figure>();
        for (int i = 0; i < figureCount; i++)
        {
            figures.Add(Figure.Build(new Vector3((i - figureCount / 2) * 3f, 0.05f, 0f)));
        }

        PhysicsWorld world = SceneManager.ActiveScene.GetModule<PhysicsWorld>();
        world.MeasureJitterStep = true;
        steps = new List<double>(Samples);
        jitter = new List<double>(Samples);
        int step = 0;
        void Step()
        {
            if (step++ % RelaunchSteps == 0)
            {
                foreach (Figure f in figures)
                {
                    f.Relaunch(new Vector3(Rng.Range(-2f, 2f), 5f, 30f));
                }
            }

            world.FixedStep(Time.FixedDeltaTime);
        }

        for (int i = 0; i < Warmup; i++)
        {
            Step();
        }

        long compiled = JitInfo.GetCompiledMethodCount();
        int quiet = 0;
        for (int i = 0; i < MaxSettleSteps && quiet < QuietSteps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            long now = JitInfo.GetCompiledMethodCount();
            quiet = now == compiled && GC.GetAllocatedBytesForCurrentThread() == before ? quiet + 1 : 0;
            compiled = now;
        }

        settleSteps = step;

        // The measured steps replay a stretch already run once: launches from the same poses with the same random
        // speeds. A stretch never run can still reach a new most of contacts or islands, and growing a pool to it
        // is a one-off, not what a step costs.
        Rng.Seed(RehearsalSeed);
        step = 0;
        for (int i = 0; i < Samples; i++)
        {
            Step();
        }

        Rng.Seed(RehearsalSeed);
        step = 0;
        long allocated = 0, jitterAllocated = 0;
        for (int i = 0; i < Samples; i++)
        {
            // Only the stepping thread's allocations count: Jitter2's worker threads and the JIT's are not the step's.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            steps.Add(BenchMath.Ms(t1 - t0));
            jitter.Add(BenchMath.Ms(world.LastJitterStepTicks));
            allocated += a1 - a0;
            jitterAllocated += world.LastJitterStepAllocated;
        }

        allocPerStep = (double)allocated / Samples;
        jitterAllocPerStep = (double)jitterAllocated / Samples;
    }

    private static void BuildLevel()
    {
        var floor = new GameObject("Floor") { Tag = "Level" };
        floor.Transform.Position = new Vector3(0f, -0.5f, 50f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 160f);
        for (int i = 0; i < 300; i++)
        {
            var box = new GameObject("Box") { Tag = "Level" };
            box.Transform.Position = new Vector3(Rng.Range(-15f, 15f), Rng.Range(0.25f, 2f), Rng.Range(6f, 126f));
            box.Transform.Rotate(Vector3.UnitY, Rng.Range(0f, 90f));
            box.AddComponent<BoxCollider>().Size = new Vector3(Rng.Range(0.5f, 2f), Rng.Range(0.5f, 2f), Rng.Range(0.5f, 2f));
        }

        for (int i = 0; i < 20; i++)
        {
            var pickup = new GameObject("Pickup");
            pickup.Transform.Position = new Vector3(Rng.Range(-10f, 10f), Rng.Range(0.5f, 3f), Rng.Range(2f, 60f));
            BoxCollider trigger = pickup.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(0.6f, 0.6f, 0.6f);
            trigger.IsTrigger = true;
        }
    }

    /// <summary>The 11-part test figure (the same layout as the tests' HumanoidFigure), with its start pose kept for relaunches.</summary>
    private sealed class Figure
    {
        private readonly List<(Rigidbody Part, Vector3 Position, Quaternion Rotation)> _start = [];

        public static Figure Build(Vector3 feet)
        {
            var figure = new Figure();
            var root = new GameObject("Figure");
            root.Transform.Position = feet;
            Rigidbody hips = figure.Part("Hips", root.Transform, root.Transform, new Vector3(0f, 1.02f, 0f), 10f, o => o.AddComponent<BoxCollider>().Size = new Vector3(0.32f, 0.20f, 0.18f));
            Rigidbody spine = figure.Part("Spine", root.Transform, hips.Transform, new Vector3(0f, 1.35f, 0f), 15f, o => o.AddComponent<BoxCollider>().Size = new Vector3(0.36f, 0.44f, 0.20f));
            Rigidbody head = figure.Part("Head", root.Transform, spine.Transform, new Vector3(0f, 1.69f, 0f), 5f, o => o.AddComponent<SphereCollider>().Radius = 0.11f);
            Joint(spine, hips, new Vector3(0f, -0.23f, 0f), Vector3.UnitY, Vector3.UnitX, -30f, 30f, 35f, 35f);
            Joint(head, spine, new Vector3(0f, -0.12f, 0f), Vector3.UnitY, Vector3.UnitX, -40f, 40f, 45f, 45f);
            foreach (int side in new[] { -1, 1 })
            {
                Rigidbody upperArm = figure.Part("UpperArm", root.Transform, spine.Transform, new Vector3(side * 0.35f, 1.50f, 0f), 2.5f, o => Capsule(o, 0.05f, 0.30f, 0));
                Rigidbody lowerArm = figure.Part("LowerArm", root.Transform, upperArm.Transform, new Vector3(side * 0.655f, 1.50f, 0f), 2f, o => Capsule(o, 0.045f, 0.29f, 0));
                Rigidbody upperLeg = figure.Part("UpperLeg", root.Transform, hips.Transform, new Vector3(side * 0.09f, 0.69f, 0f), 8f, o => Capsule(o, 0.07f, 0.44f, 1));
                Rigidbody lowerLeg = figure.Part("LowerLeg", root.Transform, upperLeg.Transform, new Vector3(side * 0.09f, 0.23f, 0f), 5f, o => Capsule(o, 0.06f, 0.44f, 1));
                Joint(upperArm, spine, new Vector3(-side * 0.16f, 0f, 0f), new Vector3(side, 0f, 0f), Vector3.UnitZ, -45f, 45f, 80f, 80f);
                Joint(lowerArm, upperArm, new Vector3(-side * 0.15f, 0f, 0f), Vector3.UnitY, Vector3.UnitZ, side < 0 ? 0f : -140f, side < 0 ? 140f : 0f, 0f, 0f);
                Joint(upperLeg, hips, new Vector3(0f, 0.23f, 0f), -Vector3.UnitY, Vector3.UnitX, -30f, 30f, 80f, 80f);
                Joint(lowerLeg, upperLeg, new Vector3(0f, 0.23f, 0f), Vector3.UnitX, Vector3.UnitZ, 0f, 140f, 0f, 0f);
            }

            return figure;
        }

        /// <summary>Puts every part back in its start pose (a teleport) and gives it the launch velocity.</summary>
        public void Relaunch(Vector3 velocity)
        {
            foreach ((Rigidbody part, Vector3 position, Quaternion rotation) in _start)
            {
                part.Transform.SetPositionAndRotation(position, rotation);
            }

            foreach ((Rigidbody part, _, _) in _start)
            {
                part.Velocity = velocity;
                part.AngularVelocity = Vector3.Zero;
            }
        }

        private static void Capsule(GameObject obj, float radius, float height, int direction)
        {
            CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = height;
            capsule.Direction = direction;
        }

        private static void Joint(Rigidbody part, Rigidbody parent, Vector3 anchor, Vector3 axis, Vector3 swingAxis, float low, float high, float swing1, float swing2)
        {
            CharacterJoint joint = part.GameObject.AddComponent<CharacterJoint>();
            joint.ConnectedBody = parent;
            joint.Anchor = anchor;
            joint.Axis = axis;
            joint.SwingAxis = swingAxis;
            joint.LowTwistLimit = low;
            joint.HighTwistLimit = high;
            joint.Swing1Limit = swing1;
            joint.Swing2Limit = swing2;
            joint.EnableProjection = true;
            joint.ProjectionDistance = 0.03f;
        }

        private Rigidbody Part(string name, Transform root, Transform parent, Vector3 position, float mass, Action<GameObject> addCollider)
        {
            var obj = new GameObject(name) { Tag = "Player" };
            obj.Transform.SetParent(parent);
            obj.Transform.Position = root.TransformPoint(position);
            addCollider(obj);
            Rigidbody rb = obj.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.ContinuousCollision = true;
            rb.Friction = 0.6f;
            _start.Add((rb, obj.Transform.Position, obj.Transform.Rotation));
            return rb;
        }
    }
}
