namespace Pounce.Game.Level;

/// <summary>
/// The rain one place started, held while the cat is there. The cat's colliders come and go at a
/// trigger's edge (a bounce across it, the collider switched off for an instant as the cat jumps
/// off a pad), so the rain only ends once the cat has been out for <see cref="LeaveDelay"/>
/// seconds on end; coming back sooner keeps the same rain going. It ends at once when the climb
/// stops being played (the win, the menu).
/// </summary>
public sealed class RainHold
{
    public const float LeaveDelay = 0.3f;

    private int inside;
    private double leftAt;

    /// <summary>This place's rain is falling.</summary>
    public bool Raining { get; private set; }

    /// <summary>A collider of the cat came in. True when that starts the rain (the caller raises it).</summary>
    public bool Enter(bool startsRain)
    {
        inside++;
        if (Raining || !startsRain) return false;
        Raining = true;
        return true;
    }

    /// <summary>A collider of the cat went out at game time <paramref name="now"/>.</summary>
    public void Leave(double now)
    {
        if (inside == 0) return;
        if (--inside == 0) leftAt = now;
    }

    /// <summary>
    /// Once a frame. True when the rain ends now (the caller raises its stop): the cat has been
    /// out long enough, or <paramref name="climbGoesOn"/> is false.
    /// </summary>
    public bool Ends(double now, bool climbGoesOn)
    {
        if (!Raining) return false;
        if (climbGoesOn && (inside > 0 || now - leftAt < LeaveDelay)) return false;
        Raining = false;
        return true;
    }
}
