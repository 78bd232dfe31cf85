namespace Pounce.Desktop;

/// <summary>
/// The program's standard input, looked at only when something reads it. A process started with
/// its input closed finds one of the runtime's own pipes in that place, and a read from it would
/// wait forever: such an input reads as closed (no line at all).
/// </summary>
internal sealed class StandardInput : TextReader
{
    private TextReader? inner;

    private TextReader Inner => inner ??= IsClosed() ? Null : Console.In;

    public override string? ReadLine() => Inner.ReadLine();

    public override int Read() => Inner.Read();

    public override int Peek() => Inner.Peek();

    /// <summary>
    /// Standard input is a pipe whose writing end this very process holds: the runtime's own pipe,
    /// which took the empty place of an input that was closed when the program started.
    /// </summary>
    internal static bool IsClosed()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var zero = new FileInfo("/proc/self/fd/0").LinkTarget;
            if (zero == null) return true;
            if (!zero.StartsWith("pipe:", StringComparison.Ordinal)) return false;
            foreach (var fd in new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos())
                if (fd.LinkTarget == zero && Writes(fd.Name)) return true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The descriptor is open for writing: the access bits (the flags' last octal digit, masked by 3) are not 0.</summary>
    private static bool Writes(string fd)
    {
        foreach (var line in File.ReadLines($"/proc/self/fdinfo/{fd}"))
            if (line.StartsWith("flags:", StringComparison.Ordinal))
                return ((line.TrimEnd()[^1] - '0') & 3) != 0;
        return false;
    }
}
