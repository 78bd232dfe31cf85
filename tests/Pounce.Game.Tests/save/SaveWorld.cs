using System.Globalization;
using System.Numerics;
using Pounce.Host;
using Pounce.Host.Testing;
using SaveManagement;
using Pounce.Host.Platform;

namespace Pounce.Game.Tests.Save;

/// <summary>
/// One launch of the game over a data folder: a headless host with the cat and the store
/// component, started the way a scene starts them. Launching again is a new process.
/// </summary>
internal sealed class SaveWorld : IDisposable
{
    public readonly List<string> Log = new();

    private SaveWorld(string folder, Vector3 catAt, bool withStore)
    {
        Folder = folder;
        GameRecords.ResetForTests();
        Host = HeadlessHost.Create(dataFolder: folder);
        Host.Log.Written += (level, message) => Log.Add(level == LogLevel.Info ? message : $"{level}: {message}");
        Cat = Host.CreateObject("Player New", catAt);
        Cat.Tag = "Player";
        if (withStore)
        {
            var store = Host.CreateObject("Save Manager");
            Store = store.AddComponent<SaveManager>();
        }
    }

    public string Folder { get; }
    public GameHost Host { get; }
    public GameObject Cat { get; }
    public SaveManager? Store { get; }

    public static SaveWorld Launch(string folder, Vector3 catAt = default, bool withStore = true) => new(folder, catAt, withStore);

    public string PathOf(string file) => System.IO.Path.Combine(Folder, file);

    public string? Text(string file) => File.Exists(PathOf(file)) ? File.ReadAllText(PathOf(file)) : null;

    public void Dispose() => Host.Dispose();
}

/// <summary>A fresh folder that disappears with the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("pounce-save-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs code under other number conventions on this thread only.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = previous;
}
