namespace Pounce.Host.Physics;

public enum BodyType { Dynamic, Kinematic, Static }
