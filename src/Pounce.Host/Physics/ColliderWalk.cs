using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Pounce.Host.Physics;

/// <summary>Walks the distinct colliders whose fixtures live on an engine body, each once, in fixture order, without allocating.</summary>
internal struct ColliderWalk
{
    private readonly ABody body;
    private int index;
    private ColliderBinding? last;

    public ColliderWalk(ABody body)
    {
        this.body = body;
        index = -1;
        last = null;
        Current = null!;
    }

    public ColliderBinding Current { get; private set; }

    public readonly ColliderWalk GetEnumerator() => this;

    public bool MoveNext()
    {
        var list = body.FixtureList;
        while (++index < list.Count)
        {
            if (list[index].Tag is ColliderBinding c && c != last)
            {
                last = c;
                Current = c;
                return true;
            }
        }
        return false;
    }
}
