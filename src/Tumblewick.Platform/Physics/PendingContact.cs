using System.Numerics;

namespace Tumblewick.Platform.Physics;

/// <summary>A collision start copied out of Jitter inside the step, waiting to be told after it. Up to four points.</summary>
internal struct PendingContact
{
    public Collider A;
    public Collider B;
    public Vector3 VelocityA;
    public Vector3 VelocityB;
    public Vector3 P0;
    public Vector3 P1;
    public Vector3 P2;
    public Vector3 P3;
    public int Count;

    public void Add(Vector3 point)
    {
        switch (Count)
        {
            case 0: P0 = point; break;
            case 1: P1 = point; break;
            case 2: P2 = point; break;
            case 3: P3 = point; break;
            default: return;
        }

        Count++;
    }

    public readonly Vector3[] ToArray() => Count switch
    {
        0 => [],
        1 => [P0],
        2 => [P0, P1],
        3 => [P0, P1, P2],
        _ => [P0, P1, P2, P3],
    };
}
