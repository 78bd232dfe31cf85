namespace Pounce.Host.Platform;

/// <summary>
/// The game's log: console and, once a data folder is known, a file in it. Listeners let tests
/// read what was logged.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogLevel, string>? Written;

    public string? FilePath { get; private set; }

    /// <summary>Starts copying the log to a file. A folder that cannot be written leaves the log on the console only.</summary>
    public void AttachFile(string path)
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // A FIFO there would hold the game until someone read it; a planted link would let the
                // log grow into someone else's file.
                file = new StreamWriter(SafeFile.OpenAppend(path)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                WriteLine(LogLevel.Warning, $"log file {path} cannot be written ({SafeFile.Describe(e, path)}); logging to the console only");
            }
        }
    }

    public void Info(string message) => WriteLine(LogLevel.Info, message);
    public void Warning(string message) => WriteLine(LogLevel.Warning, message);
    public void Error(string message) => WriteLine(LogLevel.Error, message);

    private void WriteLine(LogLevel level, string message)
    {
        var line = level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}";
        lock (gate)
        {
            if (WriteToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            try { file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
            catch (IOException) { file = null; }
        }
        Written?.Invoke(level, message);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
