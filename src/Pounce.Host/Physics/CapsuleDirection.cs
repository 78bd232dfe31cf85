namespace Pounce.Host.Physics;

/// <summary>The long side of a capsule, along which its ends are round.</summary>
public enum CapsuleDirection { Vertical, Horizontal }
