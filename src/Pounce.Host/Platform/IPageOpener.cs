namespace Pounce.Host.Platform;

/// <summary>Opens a web page in the player's browser. The desktop gives one; headless runs have none.</summary>
public interface IPageOpener
{
    void Open(Uri page);
}
