using System.Numerics;
using Pounce.Host;
using Pounce.Host.Physics;
using SaveManagement;

namespace Pounce.Game.Level;

/// <summary>
/// Brings back a cat that got out of the tower. Nothing in the tower leads out of it; a cat that
/// is out got there somehow (a position saved by an older layout of the tower, a hand-edited
/// position file, a shape it tunnelled through) and would fall for ever. Out means beyond the
/// tower's solid shapes by more than <see cref="outsideMargin"/> to either side or below, however
/// far, or inside this object's own area (a wide catch under the tower). Such a cat is put back at
/// the restart point on the floor under the start, with the run's time and counts left as they are,
/// and the log says so once.
/// </summary>
public sealed class FallCatcher : Component
{
    public Vector3 resetPosition = new(772.2f, -8f, 0f);

    /// <summary>How far past the tower's shapes the cat may be before it counts as out.</summary>
    public float outsideMargin = 4f;

    private GameObject? cat;
    private bool measured;
    private Vector2 low;
    private Vector2 high;

    protected override void OnStart() => cat = Host.Objects.FindByTag("Player");

    protected override void OnFixedStep()
    {
        if (cat is not { IsLive: true })
        {
            cat = Host.Objects.FindByTag("Player");
            if (cat == null) return;
            measured = false;
        }
        // Measured once the level stands: the shapes that fade or fall later only make it smaller.
        if (!measured)
        {
            measured = true;
            if (!LevelExtent.Measure(cat, out low, out high))
            {
                low = new Vector2(float.MinValue);
                high = new Vector2(float.MaxValue);
            }
        }
        var p = cat.Position;
        if (p.X < low.X - outsideMargin || p.X > high.X + outsideMargin || p.Y < low.Y - outsideMargin)
            BringBack(cat);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == "Player") BringBack(other.GameObject);
    }

    private void BringBack(GameObject player)
    {
        var was = player.Position;
        // A cat carried out on the crate leaves it: the restart point is a place in the world.
        if (player.Parent != null) player.SetParent(null);
        var body = player.GetComponent<Body>();
        if (body != null) body.Velocity = Vector2.Zero;
        player.Position = resetPosition;
        Host.Log.Info($"the cat got out of the tower at ({ProgressFiles.Format(was.X)}, {ProgressFiles.Format(was.Y)}); it is back at the foot ({ProgressFiles.Format(resetPosition.X)}, {ProgressFiles.Format(resetPosition.Y)})");
    }
}
