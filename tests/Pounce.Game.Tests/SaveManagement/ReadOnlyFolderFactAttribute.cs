namespace Pounce.Game.Tests.Save;

/// <summary>
/// A test that needs a folder which refuses new files. Root writes anywhere unless the folder is
/// made immutable, and not every file system takes that; where this machine cannot make one, the
/// test is skipped and says why instead of passing without checking anything.
/// </summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Reason = new(Probe);

    public override string? Skip
    {
        get => base.Skip ?? Reason.Value;
        set => base.Skip = value;
    }

    private static string? Probe()
    {
        var path = Path.Combine(Path.GetTempPath(), "pounce-readonly-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        try
        {
            using var folder = ReadOnlyFolder.Make(path);
            return folder != null ? null
                : Environment.UserName == "root"
                    ? $"this machine cannot make a folder refuse new files to root (chattr +i failed on {Path.GetTempPath()})"
                    : "this machine cannot make a folder refuse new files";
        }
        finally
        {
            Directory.Delete(path, recursive: true);
        }
    }
}
