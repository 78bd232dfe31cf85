namespace Pounce.Host.Content;

/// <summary>
/// Where a file named by a scene may be. A scene names its files by their path from the scene
/// file, and those paths stay inside a content folder: no absolute path, no ".." that climbs out,
/// and no symbolic link inside that leads out. A scene cannot make the game read a device or
/// someone's private file.
/// </summary>
internal static class ContentFolder
{
    private const int MaxLinks = 40; // as the system itself allows before it gives up on a loop

    /// <summary>True when <paramref name="path"/> (a full path) is <paramref name="folder"/> or inside it.</summary>
    public static bool Holds(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(folder);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.Length > root.Length
            ? path.StartsWith(root, comparison) && path[root.Length] == Path.DirectorySeparatorChar
            : string.Equals(path, root, comparison);
    }

    /// <summary>
    /// The path with every symbolic link on the way resolved, as the system would walk it, or
    /// null for a loop of links. Parts that do not exist are kept as they are.
    /// </summary>
    public static string? RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath) ?? "";
        var current = root;
        var rest = new Stack<string>(Parts(fullPath[root.Length..]).Reverse());
        var links = 0;
        while (rest.Count > 0)
        {
            var part = rest.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            string? target = null;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable as a link: walked as the name it is; reading it will say what is wrong.
            }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // The target's own parts are walked next, from the root or from the link's folder.
            foreach (var p in Parts(target).Reverse()) rest.Push(p);
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target) ?? current;
        }
        return current;
    }

    private static IEnumerable<string> Parts(string path) =>
        path.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
}
