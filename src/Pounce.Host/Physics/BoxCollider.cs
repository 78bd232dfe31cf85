/*
 * Represents a box as one polygon fixture: the size is scaled first, then the corners are built
 * around the given centre, both when the fixture is created and when it is reshaped.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Pounce.Host.Physics;

/// <summary>An axis-aligned box of <see cref="Size"/> (times the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set => SetShape(ref size, value);
    }

    internal override void GetScaledShape(Vector2 scale, out Vector2 scaled, out bool horizontal)
    {
        scaled = ScaledSize(size, scale);
        // A box has no long-side direction, so the flag is constant and both fixture methods
        // ignore it.
        horizontal = false;
    }

    /// <summary>
    /// Density 1 makes a computed mass equal the area: a 2 by 3 box weighs 6.
    /// </summary>
    internal override AFixture[] CreateFixtures(ABody body, Vector2 center, Vector2 scaled, bool horizontal) =>
        new[] { Attach(body, new PolygonShape(Rectangle(center, scaled), 1f)) };

    /// <summary>
    /// Needs the array from CreateFixtures, whose only entry holds the polygon; that shape gets new
    /// corners in place.
    /// </summary>
    internal override void UpdateFixtures(AFixture[] fixtures, Vector2 center, Vector2 scaled, bool horizontal) =>
        ((PolygonShape)fixtures[0].Shape).Vertices = Rectangle(center, scaled);

    /// <summary>A box's corners; a zero size is kept a hair above zero so the engine accepts it.</summary>
    internal static Vertices Rectangle(Vector2 center, Vector2 size) =>
        PolygonTools.CreateRectangle(MathF.Max(size.X * 0.5f, MinHalfExtent), MathF.Max(size.Y * 0.5f, MinHalfExtent),
            new AVector2(center.X, center.Y), 0f);

    /// <summary>
    /// Limits half a side, so a full side is at least 0.001; CapsuleCollider also uses it as its
    /// smallest radius.
    /// </summary>
    internal const float MinHalfExtent = 0.0005f;
}
