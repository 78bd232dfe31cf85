using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// A ribbon behind a moving object: every frame its object's position is added when it has moved
/// far enough, and points older than <see cref="Lifetime"/> fall away. A jump of more than
/// <see cref="TeleportDistance"/> in one frame is a move by a reset, not a flight: the trail starts
/// afresh there instead of streaking across the tower. Points live in a fixed ring, so a trail
/// allocates nothing while it runs.
/// </summary>
public sealed class TrailRenderer : Component
{
    public const int Capacity = 96;


    private readonly Vector2[] points = new Vector2[Capacity];
    private readonly double[] times = new double[Capacity];
    private int first;
    private int count;
    private Vector2 last;
    private bool hasLast;

    public TrailMaterial? Material;

    /// <summary>Seconds a point of the ribbon lasts.</summary>
    public float Lifetime = 0.45f;

    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float MinVertexDistance = 0.06f;

    public float TeleportDistance = 2.5f;

    public int SortingOrder = 8;

    /// <summary>Number of points now in the ribbon, oldest first through <see cref="Point"/>.</summary>
    public int Count => count;

    public Vector2 Point(int index) => points[(first + index) % Capacity];

    /// <summary>0 at the head (newest point), 1 where a point is about to fall away.</summary>
    public float Age(int index) => Lifetime <= 0 ? 1f : (float)Math.Clamp((Clock.Time - times[(first + index) % Capacity]) / Lifetime, 0, 1);

    /// <summary>Forgets the ribbon: it starts again from where the object is.</summary>
    public void Clear()
    {
        count = 0;
        first = 0;
        hasLast = false;
    }

    protected internal override void OnEnabled()
    {
        Clear();
        Host.TrailOn(this);
    }

    protected internal override void OnDisabled()
    {
        Host.TrailOff(this);
    }

    protected internal override void OnFrame()
    {
        var now = Clock.Time;
        while (count > 0 && now - times[first] > Lifetime)
        {
            first = (first + 1) % Capacity;
            count--;
        }
        var here = GameObject.Position.XY();
        if (hasLast && Vector2.Distance(here, last) > TeleportDistance) Clear();
        var latest = count > 0 ? points[(first + count - 1) % Capacity] : here;
        if (count == 0 || Vector2.Distance(here, latest) >= MinVertexDistance) Add(here, now);
        last = here;
        hasLast = true;
    }

    private void Add(Vector2 p, double time)
    {
        if (count == Capacity)
        {
            first = (first + 1) % Capacity;
            count--;
        }
        var at = (first + count) % Capacity;
        points[at] = p;
        times[at] = time;
        count++;
    }
}
