namespace Pounce.Host.Platform;

/// <summary>
/// A file refused without being read whole: it is not a regular file (a FIFO, a device, a folder),
/// it is bigger than anything the game writes there, or it is not the UTF-8 text it should be.
/// </summary>
public sealed class UnreadableFileException : IOException
{
    public UnreadableFileException(string path, string reason, int line = 0, bool tooBig = false)
        : base($"{System.IO.Path.GetFileName(path)}: {reason}")
    {
        Path = path;
        Reason = reason;
        Line = line;
        TooBig = tooBig;
    }

    /// <summary>Refused for its size alone.</summary>
    public bool TooBig { get; }

    public string Path { get; }

    /// <summary>In a few words, the same each time for the same cause ("it is a FIFO, not a file").</summary>
    public string Reason { get; }

    /// <summary>The 1-based line of the first byte that is not UTF-8 text; 0 for every other reason.</summary>
    public int Line { get; }
}
