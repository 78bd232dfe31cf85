using Pounce.Game.Player;
using Pounce.Host;

namespace Pounce.Game.Level;

/// <summary>What both camera followers share: finding the cat, holding still while it is aimed, and moving towards its height.</summary>
internal static class CameraTarget
{
    /// <summary>The cat "Player New", its body and its drag input; a follower without a cat switches itself off.</summary>
    public static (GameObject Player, PlayerController Pc, PlayerGameManager? Drag) Find(Component follower)
    {
        var player = follower.Host.Objects.FindByName("Player New");
        var pc = player?.GetComponent<PlayerController>();
        if (player == null || pc == null)
        {
            follower.Host.Log.Error($"{follower.GameObject.Path}: {follower.GetType().Name} finds no \"Player New\" with a PlayerController; the view stays put");
            follower.Enabled = false;
            return (null!, null!, null);
        }
        return (player, pc, player.GetComponent<PlayerGameManager>());
    }

    /// <summary>
    /// Whether the player is holding a drag to aim, when the view must hold still so the aim does
    /// not drift. Only while the pointer is really down: a release in the air ends no drag, and
    /// the view must not stay frozen on a drag nobody holds.
    /// </summary>
    public static bool AimHeld(Component follower, PlayerGameManager? drag) => drag is { isDragging: true } && follower.Host.Pointer.IsDown;

    /// <summary>Moves only the y of <paramref name="self"/> towards the cat's: a + (b - a) * t, t clamped to 0..1.</summary>
    public static void Approach(GameObject self, GameObject player, float t)
    {
        var own = self.Position;
        var k = Math.Clamp(t, 0f, 1f);
        self.Position = own with { Y = own.Y + (player.Position.Y - own.Y) * k };
    }
}
