namespace Pounce.Host.Physics;

/// <summary>A shared surface material. Changing it between steps affects existing contacts too.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "";
    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }
}
