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

    private SaveWorld(string folder, Vector3 catAt, bool withStore, Action<GameHost>? level)
    {
        Folder = folder;
        GameRecords.ResetForTests();
        Host = HeadlessHost.Create(dataFolder: folder);
        Host.Log.Written += (level, message) => Log.Add(level == LogLevel.Info ? message : $"{level}: {message}");
        Cat = Host.CreateObject("Player New", catAt);
        Cat.Tag = "Player";
        level?.Invoke(Host);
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

    public static SaveWorld Launch(string folder, Vector3 catAt = default, bool withStore = true, Action<GameHost>? level = null) =>
        new(folder, catAt, withStore, level);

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

/// <summary>
/// A folder that refuses new files while its files stay writable: made read-only, or immutable for a
/// superuser, whom permissions do not stop. Null where neither can be done here.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string path;
    private readonly bool immutable;

    private ReadOnlyFolder(string path, bool immutable)
    {
        this.path = path;
        this.immutable = immutable;
    }

    public static ReadOnlyFolder? Make(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        var superuser = Environment.UserName == "root";
        if (superuser) Run("chattr", "+i", path);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var made = new ReadOnlyFolder(path, superuser);
        try
        {
            File.WriteAllText(System.IO.Path.Combine(path, "probe"), "");
        }
        catch (UnauthorizedAccessException)
        {
            return made;
        }
        made.Dispose();
        File.Delete(System.IO.Path.Combine(path, "probe"));
        return null;
    }

    public void Dispose()
    {
        if (immutable) Run("chattr", "-i", path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void Run(string program, params string[] args)
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args)
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            process?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No such program: the probe tells.
        }
    }
}

/// <summary>Runs code under other number conventions on this thread only.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = previous;
}
