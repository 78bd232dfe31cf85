using System.Numerics;

namespace Pounce.Host.Physics;

/// <summary>The 2D physics world of the host. (Placeholder: bodies do not move yet.)</summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;

    internal PhysicsWorld(GameHost host) => this.host = host;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>The first collider overlapping the box (centre, size, angle in degrees) on the layers of the mask, or null.</summary>
    public Collider? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask) => null;

    /// <summary>Adds every collider overlapping the box to <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider> results)
    {
        results.Clear();
        return 0;
    }

    internal void Step(float dt) { _ = host; }

    internal void LayerChanged(GameObject o) { }

    internal void TransformChanged(GameObject o) { }
}
