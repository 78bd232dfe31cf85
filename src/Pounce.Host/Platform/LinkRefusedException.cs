namespace Pounce.Host.Platform;

/// <summary>
/// A symbolic link the game will not write through: it could have been planted by someone else to
/// make the game overwrite a file that is not the player's.
/// </summary>
public sealed class LinkRefusedException : IOException
{
    public LinkRefusedException(string path, string reason)
        : base($"{System.IO.Path.GetFileName(path)} is a symbolic link that is not written through: {reason}")
    {
        Path = path;
        Reason = reason;
    }

    public string Path { get; }

    public string Reason { get; }
}
