using Pounce.Host;

namespace Pounce.Game.Flow;

/// <summary>The first scene of a launch: hands over to the menu scene at once.</summary>
public sealed class OpenMenu : Component
{
    public int menuBuildIndex = 1;

    protected override void OnStart() => Host.Scenes.LoadScene(menuBuildIndex);
}
