namespace Pounce.Host.Physics;

/// <summary>Dynamic bodies fall and are pushed; kinematic ones move only by their velocity; static ones never move by physics.</summary>
public enum BodyType { Dynamic, Kinematic, Static }
