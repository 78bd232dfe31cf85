using System.Diagnostics;

namespace Pounce.Server.Dev;

/// <summary>Stopping a service process the way a service manager does, for the tests and the bench that start one.</summary>
public static class ServiceStop
{
    /// <summary>SIGTERM, then a kill of the whole tree if it is not gone in 20 s.</summary>
    public static void Gently(Process process)
    {
        if (process.HasExited) return;
        Terminate(process.Id, 15);
        if (!process.WaitForExit(20_000)) process.Kill(entireProcessTree: true);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);
}
