namespace Pounce.Host.Tests.Files;

/// <summary>A test of Linux file semantics (FIFOs, owners, modes); some need root to give files another owner.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public bool NeedsRoot { get; set; }

    public override string? Skip
    {
        get
        {
            if (base.Skip != null) return base.Skip;
            if (!OperatingSystem.IsLinux()) return "Linux file semantics only";
            if (NeedsRoot && Environment.UserName != "root") return "needs root, to make files of another user";
            return null;
        }
        set => base.Skip = value;
    }
}
