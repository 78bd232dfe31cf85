using System.Numerics;
using Pounce.Host;
using Pounce.Host.Physics;

namespace Pounce.Game.Level;

/// <summary>
/// A wide area far below the tower. Nothing in the tower falls this far; a cat that does got out
/// of it somehow (a position saved by an older layout of the tower, a hand-edited position file,
/// a shape it tunnelled through) and would fall for ever. It is put back at the restart point on
/// the floor under the start, with the run's time and counts left as they are.
/// </summary>
public sealed class FallCatcher : Component
{
    public Vector3 resetPosition = new(772.2f, -8f, 0f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        var body = other.AttachedBody;
        if (body != null) body.Velocity = Vector2.Zero;
        other.GameObject.Position = resetPosition;
        Host.Log.Info($"the cat fell out of the tower; it is back at the foot ({resetPosition.X}, {resetPosition.Y})");
    }
}
