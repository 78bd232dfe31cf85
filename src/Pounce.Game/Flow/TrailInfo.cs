using Pounce.Host;
using Pounce.Host.Physics;

namespace Pounce.Game.Flow;

/// <summary>A trail pickup in the tower (tagged "Trail"): the place in the menu's trail buttons of the trail it gives.</summary>
public sealed class TrailInfo : Component
{
    public int menuManagerTrailButtonListNumber;

    /// <summary>
    /// The cat has entered a pickup: it wears the pickup's trail, the log says which, and the
    /// pickup goes 0.2 s later. A number outside the menu's buttons, a button without its
    /// information, or a cat trail without a renderer is logged and nothing changes. Returns what
    /// the player is told on screen ("Unlocked: " and the trail's name), or null when nothing was
    /// picked up.
    /// </summary>
    public static string? PickUp(MenuManager menu, GameObject? trailGo, Collider pickup)
    {
        var log = pickup.Host.Log;
        var info = pickup.GameObject.GetComponent<TrailInfo>();
        var n = info?.menuManagerTrailButtonListNumber ?? -1;
        if (info == null || n < 0 || n >= menu.trailButtonsList.Count)
        {
            log.Error($"{pickup.GameObject.Path}: trail pickup number {n} is not one of the menu's {menu.trailButtonsList.Count} trail buttons; nothing is picked up");
            return null;
        }
        var button = menu.trailButtonsList[n];
        var trail = button.GetComponent<TrailButtonInfo>();
        if (trail == null)
        {
            log.Error($"{button.GameObject.Path}: trail button without a TrailButtonInfo; nothing is picked up");
            return null;
        }
        if (trailGo?.GetComponent<Pounce.Host.Rendering.TrailRenderer>() == null)
        {
            trail.Equip(menu, trailGo); // logs what is missing
            return null;
        }
        trail.Equip(menu, trailGo);
        var unlocked = "Unlocked: " + button.GameObject.Name;
        log.Info(unlocked);
        pickup.Host.Objects.Destroy(pickup.GameObject, 0.2f);
        return unlocked;
    }
}
