using System.Numerics;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Platform;

namespace Pounce.Game.Player;

/// <summary>
/// The dotted preview of a jump: a fixed row of dots along the flight the cat would take if let
/// go now, one <see cref="dotSpacing"/> of flight time apart, shrinking towards the end. The dots
/// are made once and only moved afterwards; they live under this object's first child, which is
/// switched on and off to show and hide them.
///
/// With the long preview assist on, a shown preview follows the whole flight instead: stepped as
/// the physics steps it, rising and falling gravity as the cat's body uses them, the wind of the
/// areas it passes, until the cat would first touch something solid. The dots are spread over
/// that flight and the last one, grown, marks where it touches.
/// </summary>
public sealed class Trajectory : Component
{
    public int maxDots;
    public GameObject dotPrefab = null!;
    public GameObject dotsParent = null!;
    public float dotSpacing;
    public float dotMinScale;
    public float dotMaxScale;
    private GameObject[] dotList = Array.Empty<GameObject>();
    private Vector2 pos;
    public float timeStamp;
    public PlayerController playerController = null!;

    /// <summary>Longest flight the long preview follows, in seconds; a flight still going then ends its dots there.</summary>
    public float longPreviewSeconds = 4f;

    /// <summary>How much bigger than the first dot the landing mark is.</summary>
    public float landingMarkScale = 1.6f;

    /// <summary>Where the long preview last found the flight's first touch; null when it found none.</summary>
    public Vector2? landingPoint;

    private Vector2[] flight = Array.Empty<Vector2>();
    private readonly List<Collider> touching = new();
    private readonly List<Collider> startedIn = new();
    private float lastDotScale;

    /// <summary>The dots in flight order.</summary>
    public IReadOnlyList<GameObject> Dots => dotList;

    protected override void OnCreated()
    {
        if (GameObject.Children.Count > 0) dotsParent = GameObject.Children[0];
    }

    protected override void OnStart()
    {
        if (dotsParent == null || dotPrefab == null || playerController == null)
        {
            Host.Log.Error($"{GameObject.Path}: Trajectory needs a first child for the dots, a dotPrefab and a playerController; the preview is switched off");
            Enabled = false;
            maxDots = 0;
            return;
        }
        HideDots();
        PrepareDots();
    }

    public void ShowDots() => dotsParent?.SetActive(true);

    public void HideDots() => dotsParent?.SetActive(false);

    public void PrepareDots()
    {
        dotList = new GameObject[Math.Max(0, maxDots)];
        dotPrefab.LocalScale = Vector3.One * dotMaxScale;
        if (maxDots < 1) return;

        var step = dotMaxScale / maxDots;
        var scale = dotMaxScale;
        for (var i = 0; i < maxDots; i++)
        {
            var dot = Host.Objects.Instantiate(dotPrefab);
            dotList[i] = dot;
            dot.SetParent(dotsParent, keepWorldPosition: true);
            dot.LocalScale = Vector3.One * scale;
            // Tested before shrinking, so the last scales may sit one step under the minimum.
            if (scale > dotMinScale) scale -= step;
        }
        lastDotScale = dotList[^1].LocalScale.X;
    }

    public void UpdateDots(Vector3 playerPos, Vector2 appliedForceVector)
    {
        timeStamp = dotSpacing;
        if (maxDots < 1 || dotList.Length < maxDots) return;
        // Only a preview that is shown is worth following to its end; the parked dots stay short.
        if (dotsParent.ActiveSelf && Assists.LongPreview(Host))
        {
            LayOutWholeFlight(new Vector2(playerPos.X, playerPos.Y), appliedForceVector);
            return;
        }
        landingPoint = null;
        dotList[^1].LocalScale = Vector3.One * lastDotScale;

        var m = playerController.playerMass;
        var g = Host.Physics.Gravity.Length();
        var s = playerController.upGravityScale;
        var down = playerController.downGravityScale;
        // The cat rises under its rising gravity scale and, from the top of its flight on, falls
        // under its falling one (much the heavier): the dots past the top fall as it does.
        var rise = appliedForceVector.Y / m;
        // Without a rising pull (no gravity) a rise never turns over.
        var top = rise <= 0 ? 0f : g * s > 0 ? rise / (g * s) : float.PositiveInfinity;
        var topY = float.IsFinite(top) ? playerPos.Y + rise * top + ((top * (g * top)) * s) * (-0.5f) : 0f;
        for (var i = 0; i < maxDots; i++)
        {
            var t = timeStamp;
            var y = t <= top
                ? playerPos.Y + rise * t + ((t * (g * t)) * s) * (-0.5f)
                : topY + (((t - top) * (g * (t - top))) * down) * (-0.5f);
            var x = playerPos.X + (appliedForceVector.X / m) * t;
            pos = new Vector2(x, y);
            dotList[i].Position = new Vector3(pos.X, pos.Y, 0);
            timeStamp += dotSpacing;
        }
    }

    private void LayOutWholeFlight(Vector2 start, Vector2 impulse)
    {
        var pc = playerController;
        var dt = Clock.FixedDeltaTime;
        var most = Math.Max(1, (int)MathF.Ceiling(longPreviewSeconds / dt));
        if (flight.Length != most) flight = new Vector2[most];

        var physics = Host.Physics;
        var mask = ~(1 << pc.GameObject.Layer);
        var box = pc.airColliderSize;
        var offset = pc.airColliderOffset;
        var p = start;
        var v = impulse / pc.playerMass;
        // What the cat stands in or on at the start is no landing until the flight has left it.
        Touching(physics, p + offset, box, mask);
        startedIn.Clear();
        startedIn.AddRange(touching);
        var gravity = WindOr(physics.ConfiguredGravity);

        var n = 0;
        landingPoint = null;
        while (n < most)
        {
            // As the body steps: the speed takes the gravity first, then the place the speed.
            var scale = v.Y > 0 ? pc.upGravityScale : pc.downGravityScale;
            v += gravity * scale * dt;
            p += v * dt;
            flight[n++] = p;
            Touching(physics, p + offset, box, mask);
            gravity = WindOr(physics.ConfiguredGravity);
            var landed = false;
            for (var i = 0; i < touching.Count; i++)
                if (Solid(touching[i]) && !startedIn.Contains(touching[i])) landed = true;
            for (var i = startedIn.Count - 1; i >= 0; i--)
                if (!touching.Contains(startedIn[i])) startedIn.RemoveAt(i);
            if (landed)
            {
                landingPoint = p;
                break;
            }
        }

        // The dots evenly along the flight in time, the last one where it ends.
        for (var i = 0; i < maxDots; i++)
        {
            var at = flight[Math.Max(0, (int)((long)(i + 1) * n / maxDots) - 1)];
            dotList[i].Position = new Vector3(at.X, at.Y, 0);
        }
        pos = flight[n - 1];
        dotList[^1].LocalScale = Vector3.One * (landingPoint != null ? dotMaxScale * landingMarkScale : lastDotScale);
    }

    private void Touching(PhysicsWorld physics, Vector2 centre, Vector2 size, int mask)
    {
        physics.OverlapBoxAll(centre, size, 0, mask, touching);
        // The cat's own parts (its feet box, its trail) are not in its way.
        for (var i = touching.Count - 1; i >= 0; i--)
            if (OfTheCat(touching[i].GameObject)) touching.RemoveAt(i);
    }

    // A sticky pad catches the cat through its area; other areas only blow or watch.
    private static bool Solid(Collider c) => !c.IsTrigger || c.GameObject.Tag == "Sticky";

    /// <summary>The wind of an area the flight is in, or the level's own gravity.</summary>
    private Vector2 WindOr(Vector2 still)
    {
        for (var i = 0; i < touching.Count; i++)
            if (touching[i].IsTrigger && touching[i].GetComponent<Pounce.Game.Level.WindZoneGravity>() is { Enabled: true } wind) return wind.newGravity;
        return still;
    }

    private bool OfTheCat(GameObject o)
    {
        for (GameObject? x = o; x != null; x = x.Parent)
            if (x == playerController.GameObject) return true;
        return false;
    }
}
