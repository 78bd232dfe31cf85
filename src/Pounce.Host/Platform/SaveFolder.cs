namespace Pounce.Host.Platform;

/// <summary>
/// The data folder as the program's saves see it: where it is, the log their problems go to, and
/// what was last said about each file (and the folder), so a problem is logged once and again only
/// when it changes. The host makes one for its own folder; a tool without a host makes one over a
/// bare folder. Saves written from a thread of their own use it too, so what was said is locked.
/// </summary>
public sealed class SaveFolder
{
    /// <summary>The subject under which problems of the folder itself are said.</summary>
    public const string FolderSubject = "";

    // What was last said about each file (by name) and about the folder, until it works again.
    private readonly Dictionary<string, string> problems = new();

    /// <param name="path">The folder; null or empty for none (everything stays in memory).</param>
    /// <param name="log">Where problems go; null to say nothing.</param>
    /// <param name="problemAtStart">Why the folder could not be used, already logged by whoever found it.</param>
    public SaveFolder(string? path, Log? log, string? problemAtStart = null)
    {
        Path = path;
        Log = log;
        if (problemAtStart != null) problems[FolderSubject] = problemAtStart;
    }

    public string? Path { get; }

    public Log? Log { get; }

    public bool IsSet => !string.IsNullOrEmpty(Path);

    /// <summary>
    /// The folder is there (made when missing) and is a folder. When it is not, that is logged
    /// once, and the saved files are left alone until it is.
    /// </summary>
    public bool Usable()
    {
        if (!IsSet) return false;
        var problem = DataFolders.Prepare(Path!);
        if (problem == null)
        {
            Solved(FolderSubject);
            return true;
        }
        Problem(FolderSubject, problem, $"data folder {Path} cannot be used ({problem}): the game is not saved while it cannot be");
        return false;
    }

    /// <summary>Logs an error (or a warning) about a file or the folder unless the same problem was the last said of it.</summary>
    public void Problem(string subject, string problem, string message, bool warning = false)
    {
        lock (problems)
        {
            if (problems.TryGetValue(subject, out var said) && said == problem) return;
            problems[subject] = problem;
        }
        if (warning) Log?.Warning(message);
        else Log?.Error(message);
    }

    /// <summary>The file works again: a later problem with it is worth saying.</summary>
    public void Solved(string subject)
    {
        lock (problems) problems.Remove(subject);
    }
}
