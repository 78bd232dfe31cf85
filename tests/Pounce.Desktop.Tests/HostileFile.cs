using System.Diagnostics;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Tests;

/// <summary>Things a player's data folder can hold where a file of the game belongs.</summary>
internal static class HostileFile
{
    /// <summary>A sparse file of 2 GiB: no disk space, but a reader that trusts it reads 2 GiB.</summary>
    public const long GiantBytes = 2L << 30;

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path])!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "giant":
                using (var file = File.Create(path)) file.SetLength(GiantBytes);
                break;
            default:
                throw new ArgumentException($"no hostile file of kind {kind}");
        }
    }

    /// <summary>What the path is now, to show it was left as it was.</summary>
    public static string Describe(string path)
    {
        var kind = SafeFile.KindOf(path, followLinks: false);
        if (kind != FileKind.Regular) return kind.ToString();
        var info = new FileInfo(path);
        return $"{kind} {info.Length} bytes, written {info.LastWriteTimeUtc:O}";
    }
}
