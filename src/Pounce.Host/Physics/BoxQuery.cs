using nkast.Aether.Physics2D.Dynamics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Pounce.Host.Physics;

/// <summary>
/// Box overlap queries on the layers of a mask, against exact shapes and strictly (shapes that only
/// touch along an edge do not overlap). The engine's broad phase gives padded bounds; each candidate
/// is then tested exactly, once per collider however many fixtures it has.
/// </summary>
internal sealed class BoxQuery
{
    private readonly AWorld world;
    private readonly QueryReportFixtureDelegate callback;
    private readonly OrientedBox box = new();

    // State of the running query, read by the engine's callback.
    private int mask;
    private int stamp;
    private List<Collider>? results;
    private Collider? first;

    public BoxQuery(AWorld world)
    {
        this.world = world;
        callback = Visit;
    }

    public bool HitTriggers { get; set; } = true;

    public Collider? First(Vector2 center, Vector2 size, float angle, int layerMask)
    {
        Run(center, size, angle, layerMask, null);
        var found = first;
        first = null;
        return found;
    }

    public int All(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider> into)
    {
        into.Clear();
        Run(center, size, angle, layerMask, into);
        results = null;
        first = null;
        return into.Count;
    }

    private void Run(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider>? into)
    {
        box.Set(center, size * 0.5f, angle);
        mask = layerMask;
        results = into;
        first = null;
        if (++stamp == int.MaxValue) stamp = 1;
        var e = box.Extents;
        var aabb = new AABB(new AVector2(center.X - e.X, center.Y - e.Y), new AVector2(center.X + e.X, center.Y + e.Y));
        world.QueryAABB(callback, ref aabb);
    }

    /// <summary>Engine callback for each fixture whose padded box meets the query's; true goes on.</summary>
    private bool Visit(Fixture fixture)
    {
        if (fixture.Tag is not ColliderBinding b || !b.Participating || b.QueryStamp == stamp) return true;
        var c = b.Collider;
        if ((mask & (1 << c.GameObject.Layer)) == 0) return true;
        if (c.IsTrigger && !HitTriggers) return true;
        if (!box.Overlaps(fixture)) return true;
        b.QueryStamp = stamp;
        if (results == null)
        {
            first = c;
            return false;
        }
        results.Add(c);
        return true;
    }
}
