using Pounce.Host.Platform;

namespace Pounce.Game.Replay;

/// <summary>
/// The saved files a launch starts from, as they were before the game read them: the cat's
/// place, the climb's statistics, the settings (assists, keys) and the store. A launch that
/// continues a climb is played again from these, so it restores exactly what the game restored.
/// </summary>
public sealed class LaunchFiles
{
    public static readonly string[] Names = ["CatData.dat", "UnlockData.dat", "settings.json", "SaveData.dat"];

    /// <summary>The most of one file a replay keeps; the game's own files are far smaller.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    /// <summary>The files that were there; a missing one was missing at the launch.</summary>
    public IReadOnlyDictionary<string, byte[]> Files => files;

    /// <summary>Files that were there but could not be kept (too big, no regular file): the launch cannot be played again exactly.</summary>
    public List<string> NotKept { get; } = new();

    public static LaunchFiles Take(string dataFolder)
    {
        var taken = new LaunchFiles();
        foreach (var name in Names)
        {
            var path = Path.Combine(dataFolder, name);
            try
            {
                if (SafeFile.KindOf(path) == FileKind.Missing) continue;
                taken.files[name] = SafeFile.ReadAllBytes(path, MaxFileBytes, plantedLinkRule: true);
            }
            catch (FileNotFoundException) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnreadableFileException or LinkRefusedException)
            {
                taken.NotKept.Add($"{name} ({SafeFile.Describe(e, path)})");
            }
        }
        return taken;
    }

    public void Add(string name, byte[] content) => files[name] = content;

    /// <summary>Puts the files into an empty folder, as the launch found them.</summary>
    public void WriteInto(string folder)
    {
        foreach (var (name, content) in files) File.WriteAllBytes(Path.Combine(folder, name), content);
    }
}
