using System.Security.Cryptography;
using System.Text;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Services;

/// <summary>
/// Who the player is to the online service: a secret of 32 random bytes made here the first time
/// it is needed, and the id the service gave at registration, both in the data folder's
/// "online" folder, which only this user can enter. The secret goes to the service in a header
/// and nowhere else: never into a log line.
/// </summary>
internal sealed class OnlineIdentity
{
    public const string FolderName = "online";
    public const string SecretName = "secret";
    public const string PlayerName = "player";
    private const long MaxBytes = 4096;

    private readonly string folder;

    public OnlineIdentity(string dataFolder) => folder = Path.Combine(dataFolder, FolderName);

    public string SecretPath => Path.Combine(folder, SecretName);

    private string PlayerPath => Path.Combine(folder, PlayerName);

    /// <summary>The kept secret (64 hex digits), made and kept now if there is none; an unreadable one is an IOException.</summary>
    public string Secret()
    {
        Prepare();
        if (SafeFile.KindOf(SecretPath) != FileKind.Missing)
        {
            var kept = SafeFile.ReadAllText(SecretPath, MaxBytes, plantedLinkRule: true).Trim();
            if (kept.Length == 64 && kept.All(Uri.IsHexDigit)) return kept;
            throw new IOException($"{SecretPath} does not hold a secret of 64 hex digits; it is left as it is (remove it to register afresh)");
        }
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        Keep(SecretPath, secret);
        return secret;
    }

    /// <summary>The player's id on this service, if registered there.</summary>
    public Guid? Player(Uri service)
    {
        if (SafeFile.KindOf(PlayerPath) == FileKind.Missing) return null;
        var lines = SafeFile.ReadAllText(PlayerPath, MaxBytes, plantedLinkRule: true).Split('\n', StringSplitOptions.TrimEntries);
        return lines.Length >= 2 && lines[0] == service.AbsoluteUri && Guid.TryParse(lines[1], out var id) ? id : null;
    }

    public void KeepPlayer(Uri service, Guid id)
    {
        Prepare();
        Keep(PlayerPath, $"{service.AbsoluteUri}\n{id}\n");
    }

    private void Prepare()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Made earlier by something else with wider rights: the secret is not written into it as it is.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void Keep(string path, string text)
    {
        SafeFile.Replace(path, Encoding.UTF8.GetBytes(text));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
