using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Pounce.Game.Replay;

/// <summary>
/// What a replay must match to play the same: the game's version (with the commit it was built
/// from) and a hash of its content (scenes, texts, sound project), since a moved ledge changes
/// every jump after it.
/// </summary>
public static class GameIdentity
{
    private static string? contentHash;

    public static string Version { get; } =
        typeof(GameIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The first 16 hex digits of the SHA-256 of the content folder's files, by path, taken once.</summary>
    public static string ContentHash => contentHash ??= HashOf(GameContent.Folder);

    public static string HashOf(string folder)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(folder))
        {
            var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => (Relative: Path.GetRelativePath(folder, f).Replace('\\', '/'), Full: f))
                .OrderBy(f => f.Relative, StringComparer.Ordinal);
            foreach (var (relative, full) in files)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(relative));
                sha.AppendData([0]);
                sha.AppendData(File.ReadAllBytes(full));
                sha.AppendData([0]);
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
