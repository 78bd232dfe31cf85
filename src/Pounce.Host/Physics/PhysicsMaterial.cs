namespace Pounce.Host.Physics;

/// <summary>
/// A surface material shared by bodies and colliders. Switching a body's material, or changing a
/// material's values, takes effect from the next physics step, on contacts that already exist too.
/// Friction mixes as the square root of the product of both sides, bounciness as the larger one.
/// </summary>
public sealed class PhysicsMaterial
{
    private static int version;
    private float friction = 0.4f;
    private float bounciness;

    /// <summary>Bumped by every value change of any material, so worlds can notice without polling each collider.</summary>
    internal static int Version => Volatile.Read(ref version);

    public string Name { get; set; } = "";

    public float Friction
    {
        get => friction;
        set => Set(ref friction, value);
    }

    public float Bounciness
    {
        get => bounciness;
        set => Set(ref bounciness, value);
    }

    private static void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Interlocked.Increment(ref version);
    }

    public override string ToString() => $"{Name} (friction {friction}, bounciness {bounciness})";
}
