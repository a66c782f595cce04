using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumblewick.Platform.Rendering;

/// <summary>The particles of every active <see cref="ParticleSystem"/>, as small unlit cubes in the 3D pass.</summary>
public sealed partial class Renderer
{
    /// <summary>Particles drawn in the last frame.</summary>
    public int LastDrawnParticles { get; private set; }

    private void DrawParticles()
    {
        int drawn = 0;
        List<ParticleSystem> all = ParticleSystem.All;
        for (int s = 0; s < all.Count; s++)
        {
            ParticleSystem system = all[s];
            if (system.LiveCount == 0 || !system.Enabled || !system.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            ReadOnlySpan<ParticleSystem.Particle> pool = system.Pool;
            for (int i = 0; i < pool.Length; i++)
            {
                ref readonly ParticleSystem.Particle p = ref pool[i];
                if (p.Left <= 0f)
                {
                    continue;
                }

                // Shrinks a little and fades out over its life.
                float k = p.Left / p.Life;
                float size = p.Size * (0.4f + (0.6f * k));
                DrawCube(Handedness.Point(p.Position), size, size, size, RaylibColor.From(p.Color with { A = p.Color.A * k }));
                drawn++;
            }
        }

        if (drawn > 0)
        {
            Rlgl.DrawRenderBatchActive();
        }

        LastDrawnParticles = drawn;
    }
}
