namespace Pounce.Desktop.Tests;

/// <summary>A table of cases of Linux file semantics (FIFOs, sparse files), skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? (OperatingSystem.IsLinux() ? null : "Linux file semantics only");
        set => base.Skip = value;
    }
}
