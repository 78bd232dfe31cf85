/*
 * Runs the sound project through the real audio output without a window and turns whatever goes
 * wrong into an exit code. Run builds a host that logs nowhere, collects its warnings and errors
 * in a list, attaches RaylibAudioOutput, waits for the clips, then plays the events one after
 * another. Frames drives the audio updates a game loop would otherwise make, and Fail prints the
 * list and gives the failing code.
 */
using Pounce.Game;
using Pounce.Host;
using Pounce.Host.Audio;
using Pounce.Host.Platform;
using Raylib_cs;

namespace Pounce.Desktop.Audio;

/// <summary>
/// <c>pounce sound check</c>: plays every event of the sound project once through the sound card
/// (one-shots, and each instance started, its parameters swept, stopped with its fade-out and
/// released) and says whether anything went wrong. No window is needed.
/// </summary>
internal static class SoundCheck
{
    private const float Tick = 1f / 60f;

    public static int Run(TextWriter output, TextWriter error)
    {
        using var host = new GameHost(new HostOptions { LogToConsole = false, LogToFile = false });
        var problems = new List<string>();
        // Subscribed before the project is loaded, so a warning or error logged while loading
        // counts as a problem too.
        host.Log.Written += (level, message) =>
        {
            if (level != LogLevel.Info) problems.Add(message);
        };
        GameContent.LoadSoundProject(host);
        var project = host.Audio.Project;
        if (project == null) return Fail(error, problems);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibAudioOutput.Attach(host, keepWithoutClock: true);
        if (host.Audio.Output is not RaylibAudioOutput card) return Fail(error, problems);

        // Updating here lets the output take the finished clips on this thread. 600 rounds of 10
        // ms give about 6 s; a failed synthesis sets neither flag, so it waits them all out.
        for (var k = 0; k < 600 && !card.Ready && !card.Silent; k++)
        {
            Thread.Sleep(10);
            host.Audio.Update(Tick);
        }
        if (card.Silent) return Fail(error, problems); // no device: the log has said so
        if (!card.Ready)
        {
            problems.Add("the sounds were not ready within 6 s");
            return Fail(error, problems);
        }
        if (card.Clock is { KeepsTime: false } clock)
            output.WriteLine($"the sound device keeps no time ({clock.Describe()}): the game runs silent on it; checking through it all the same");

        foreach (var ev in project.Events)
        {
            if (!ev.Stoppable)
            {
                host.Audio.PlayOneShot(ev.Path, default);
                Frames(host, 5);
            }
            else
            {
                var instance = host.Audio.CreateInstance(ev.Path);
                instance.Start();
                Frames(host, 5);
                foreach (var p in ev.Parameters)
                {
                    // One step above the initial value: on a switch parameter at 0, that
                    // crossfades to clip 1 if there is one.
                    instance.SetParameter(p.Name, p.Initial + 1);
                    Frames(host, 3);
                }
                instance.Stop(StopMode.AllowFadeOut);
                // Updates follow each other without sleeping, so 600 of them stand for 10 s of
                // fade, not 10 s of waiting.
                for (var k = 0; k < 600 && instance.IsPlaying; k++) Frames(host, 1);
                if (instance.IsPlaying) problems.Add($"{ev.Path} did not fall silent after its fade-out");
                instance.Release();
                Frames(host, 1);
            }
            output.WriteLine($"played {ev.Path}");
        }
        // Swapped before the count, so that a problem logged during the change still fails the
        // check.
        host.Audio.UseOutput(new SilentAudioOutput());
        if (problems.Count > 0) return Fail(error, problems);
        output.WriteLine($"sound check: {project.Events.Count} events played without a problem");
        return Cli.ExitOk;
    }

    private static void Frames(GameHost host, int n)
    {
        for (var k = 0; k < n; k++) host.Audio.Update(Tick);
    }

    private static int Fail(TextWriter error, List<string> problems)
    {
        foreach (var p in problems) error.WriteLine($"pounce: {p}");
        if (problems.Count == 0) error.WriteLine("pounce: the sound check could not run");
        return Cli.ExitFailure;
    }
}
