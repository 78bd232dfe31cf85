using System.Numerics;
using Pounce.Host;
using Pounce.Host.Time;

namespace Pounce.Game.Level;

/// <summary>
/// A plain follower for the practice slice: the camera eases towards the target's height and
/// stays within the tower's span. The tower's own cameras replace it.
/// </summary>
public sealed class SimpleCameraFollow : Component
{
    public GameObject? target;

    /// <summary>How far above the target the camera looks, in world units.</summary>
    public float lookAhead = 2f;

    /// <summary>Fraction of the remaining gap closed per second.</summary>
    public float catchUp = 3f;

    public float minY;
    public float maxY = 100f;

    protected override void OnFrame()
    {
        if (target == null || !target.IsLive) return;
        var position = GameObject.Position;
        var wanted = Math.Clamp(target.Position.Y + lookAhead, minY, maxY);
        var k = 1f - MathF.Exp(-catchUp * Clock.DeltaTime);
        GameObject.Position = position with { Y = position.Y + (wanted - position.Y) * k };
    }
}
