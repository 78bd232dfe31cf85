using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Pounce.Host.Physics;

/// <summary>
/// A capsule: a box with round ends along its long side. <see cref="Size"/> is the whole outline
/// (times the object's scale); the ends' radius is half the short side. When the long side is not
/// longer than the short one it is a circle of that radius.
/// </summary>
/// <remarks>
/// Built from one rectangle and two circles at half density, so a computed mass is the capsule's
/// true area (the circles' halves inside the rectangle count once).
/// </remarks>
public sealed class CapsuleCollider : Collider
{
    private Vector2 size = new(0.5f, 1f);
    private CapsuleDirection direction = CapsuleDirection.Vertical;

    public Vector2 Size
    {
        get => size;
        set => SetShape(ref size, value);
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set => SetShape(ref direction, value);
    }

    internal override void GetScaledShape(Vector2 scale, out Vector2 scaled, out bool horizontal)
    {
        scaled = ScaledSize(size, scale);
        horizontal = direction == CapsuleDirection.Horizontal;
    }

    internal override AFixture[] CreateFixtures(ABody body, Vector2 center, Vector2 scaled, bool horizontal)
    {
        Layout(center, scaled, horizontal, out var rect, out var radius, out var end);
        return new[]
        {
            Attach(body, new PolygonShape(BoxCollider.Rectangle(center, rect), 1f)),
            Attach(body, new CircleShape(radius, 0.5f) { Position = ToAether(center + end) }),
            Attach(body, new CircleShape(radius, 0.5f) { Position = ToAether(center - end) }),
        };
    }

    internal override void UpdateFixtures(AFixture[] fixtures, Vector2 center, Vector2 scaled, bool horizontal)
    {
        Layout(center, scaled, horizontal, out var rect, out var radius, out var end);
        ((PolygonShape)fixtures[0].Shape).Vertices = BoxCollider.Rectangle(center, rect);
        var a = (CircleShape)fixtures[1].Shape;
        a.Radius = radius;
        a.Position = ToAether(center + end);
        var b = (CircleShape)fixtures[2].Shape;
        b.Radius = radius;
        b.Position = ToAether(center - end);
    }

    /// <summary>The rectangle between the round ends, the ends' radius, and the offset of one end's centre.</summary>
    private static void Layout(Vector2 center, Vector2 scaled, bool horizontal, out Vector2 rect, out float radius, out Vector2 end)
    {
        var across = horizontal ? scaled.Y : scaled.X;
        var along = horizontal ? scaled.X : scaled.Y;
        radius = MathF.Max(across * 0.5f, BoxCollider.MinHalfExtent);
        var straight = MathF.Max(along - across, 0f);
        rect = horizontal ? new Vector2(straight, across) : new Vector2(across, straight);
        end = horizontal ? new Vector2(straight * 0.5f, 0) : new Vector2(0, straight * 0.5f);
    }

    private static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
}
