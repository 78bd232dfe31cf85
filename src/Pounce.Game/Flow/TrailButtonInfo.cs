using Pounce.Host;
using Pounce.Host.Rendering;

namespace Pounce.Game.Flow;

/// <summary>What a trail button of the trails panel stands for: its picture and its look.</summary>
public sealed class TrailButtonInfo : Component
{
    /// <summary>The picture shown in the menu's current-trail image while this trail is worn.</summary>
    public string trailSprite = "";

    public TrailMaterial? trailMaterial;

    /// <summary>
    /// Puts this trail on the cat: the menu's picture, the trail object on, its renderer's look.
    /// A trail object without a renderer is logged and left alone.
    /// </summary>
    internal void Equip(MenuManager menu) => Equip(menu, menu.playerController?.trailGo);

    internal void Equip(MenuManager menu, GameObject? trailGo)
    {
        var renderer = trailGo?.GetComponent<TrailRenderer>();
        if (renderer == null)
        {
            Host.Log.Error($"{GameObject.Path}: the cat's trail object {(trailGo == null ? "is not set" : trailGo.Path + " has no TrailRenderer")}; the trail is not changed");
            return;
        }
        if (menu.currentTrailImage != null) menu.currentTrailImage.Image = trailSprite;
        trailGo!.SetActive(true);
        renderer.Material = trailMaterial;
    }
}
