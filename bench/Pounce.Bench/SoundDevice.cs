using System.Diagnostics;

namespace Pounce.Bench;

/// <summary>
/// The window bench runs with a sound device open, as players have one. On a machine with no
/// sound card (CI, a remote desktop) that is ALSA's null device: the bench starts itself again
/// with ALSA pointed at it, unless ALSA_CONFIG_PATH is already set or --no-sound is given.
/// </summary>
internal static class SoundDevice
{
    private const string NullDevice = """
        </usr/share/alsa/alsa.conf>
        pcm.!default { type null }
        ctl.!default { type hw card 0 }
        """;

    /// <summary>The exit code of the bench run again under the null device, or null to go on in this process.</summary>
    public static int? RunUnderNullDeviceIfNeeded(string[] args)
    {
        if (args.Contains("--no-sound") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")) || HasSoundCard()) return null;
        var folder = Directory.CreateTempSubdirectory("pounce-bench-alsa-").FullName;
        try
        {
            var conf = Path.Combine(folder, "asound.conf");
            File.WriteAllText(conf, NullDevice + "\n");
            // The benchmark's own program, whether it was started by name or through dotnet.
            var self = Path.Combine(AppContext.BaseDirectory, "Pounce.Bench");
            var start = new ProcessStartInfo(File.Exists(self) ? self : Environment.ProcessPath!) { UseShellExecute = false };
            if (!File.Exists(self)) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pounce.Bench.dll"));
            start.ArgumentList.Add("window");
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["ALSA_CONFIG_PATH"] = conf;
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What the bench runs with, for its header line.</summary>
    public static string Describe(bool open)
    {
        if (!open) return "no sound device";
        var conf = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        return conf != null && File.Exists(conf) && File.ReadAllText(conf).Contains("type null") ? "sound device open (ALSA null device)" : "sound device open";
    }

    private static bool HasSoundCard()
    {
        try { return File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards"); }
        catch (IOException) { return false; }
    }
}
