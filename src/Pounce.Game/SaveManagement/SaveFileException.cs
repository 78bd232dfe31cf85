namespace SaveManagement;

/// <summary>
/// A saved file that is there but cannot be used: damaged, of another kind, or unreadable. The file
/// is left exactly as it is.
/// </summary>
public sealed class SaveFileException : IOException
{
    public SaveFileException(string fileName, string reason, bool damaged = true, Exception? inner = null)
        : base($"{fileName} {(damaged ? "is damaged" : "cannot be read")} ({reason})", inner)
    {
        FileName = fileName;
        Reason = reason;
        IsDamaged = damaged;
    }

    /// <summary>The file's name, without its folder.</summary>
    public string FileName { get; }

    public string Reason { get; }

    /// <summary>True when the content is wrong; false when the file could not be read at all.</summary>
    public bool IsDamaged { get; }
}
