using System.Numerics;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

/// <summary>Small builders for the level tests: boxes, bodies and trigger areas placed in a host.</summary>
internal static class LevelParts
{
    /// <summary>A bare headless host that throws component failures at the test.</summary>
    public static GameHost NewHost() => HeadlessHost.Create();

    public static GameObject Box(GameHost host, string name, Vector2 at, Vector2 size, string tag = "", BodyType type = BodyType.Static, int layer = 8)
    {
        var o = host.CreateObject(name, new Vector3(at, 0));
        o.Tag = tag;
        o.Layer = layer;
        o.AddComponent(new Body { Type = type, SleepingAllowed = false });
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    public static GameObject Area(GameHost host, string name, Vector2 at, Vector2 size, string tag = "")
    {
        var o = host.CreateObject(name, new Vector3(at, 0));
        o.Tag = tag;
        o.Layer = 10;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return o;
    }

    public static int HoldingJoints(GameObject o)
    {
        var joints = new List<FixedJoint>();
        o.GetComponents(joints);
        return joints.Count;
    }
}
