using Pounce.Host;

namespace Pounce.Game.Flow;

/// <summary>The click of a trail button: the cat wears that button's trail.</summary>
public sealed class OnTrailButtonClicked : Component
{
    public MenuManager? menuManager;

    public void OnTrailSelected()
    {
        var info = GetComponent<TrailButtonInfo>();
        if (menuManager == null || info == null)
        {
            Host.Log.Error($"{GameObject.Path}: a trail button needs its menuManager and a TrailButtonInfo beside it");
            return;
        }
        info.Equip(menuManager);
    }
}
