namespace Pounce.Desktop.Tests;

/// <summary>A test of Linux file semantics (FIFOs, links, modes, locks), skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? (OperatingSystem.IsLinux() ? null : "Linux file semantics only");
        set => base.Skip = value;
    }
}
