namespace Pounce.Host.Platform;

/// <summary>How <see cref="SafeFile.Replace"/> put the new content in place.</summary>
public enum ReplaceResult
{
    /// <summary>A new file took the old one's place whole: a crash leaves one or the other.</summary>
    Replaced,

    /// <summary>No new file could be made beside it, so the old one was written over where it stands.</summary>
    WrittenInPlace,
}
