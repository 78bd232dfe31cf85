namespace Pounce.Host.Platform;

/// <summary>What a path names, as far as reading and writing a file there goes.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Fifo,
    Device,
    Socket,
    SymbolicLink,
    Other,
}
