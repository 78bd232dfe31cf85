using System.Numerics;

namespace Pounce.Host.Audio;

/// <summary>
/// The audio middleware as the game sees it: events by path from the sound project, one-shots at
/// a world position (panned by where that position sits in the view), stoppable instances, buses
/// and their volumes. A path the project does not know is reported once in the log and plays
/// nothing. Without a project loaded everything is silent and nothing is reported (scenes run in
/// tests that have no sound). Sound itself comes from the <see cref="Output"/>; a host starts with
/// the silent, recording one.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameHost host;
    private readonly Dictionary<string, AudioBus> buses = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<EventInstance> releasing = new();
    private int nextId = 1;

    internal AudioSystem(GameHost host)
    {
        this.host = host;
        Output = new SilentAudioOutput();
    }

    public SoundProject? Project { get; private set; }

    public IAudioOutput Output { get; private set; }

    /// <summary>The silent output, when that is the one in use (tests read what was asked of it).</summary>
    public SilentAudioOutput? Recording => Output as SilentAudioOutput;

    /// <summary>Replaces the output; the project, if loaded, is handed to the new one.</summary>
    public void UseOutput(IAudioOutput output)
    {
        Output.Dispose();
        Output = output;
        if (Project != null) output.Load(Project);
        foreach (var bus in buses.Values) output.SetBusVolume(bus, bus.Volume);
    }

    public void Load(SoundProject project)
    {
        Project = project;
        Output.Load(project);
    }

    /// <summary>Plays an event once at a world position and keeps nothing.</summary>
    public void PlayOneShot(string path, Vector3 position)
    {
        var ev = Resolve(path);
        if (ev == null) return;
        Output.PlayOneShot(ev, PanOf(position));
    }

    /// <summary>A new, not yet started instance of an event (silent when the path is unknown).</summary>
    public EventInstance CreateInstance(string path) => new(this, Resolve(path), path, nextId++);

    /// <summary>The bus with this path; an unknown path gives a bus that changes nothing audible.</summary>
    public AudioBus GetBus(string path)
    {
        if (buses.TryGetValue(path, out var bus)) return bus;
        if (Project != null && !Project.HasBus(path)) ReportOnce(path, $"the sound project has no bus \"{path}\"; its volume changes nothing");
        return buses[path] = new AudioBus(this, path);
    }

    /// <summary>Once a frame (real time): fades and streams advance, released instances that fell silent are freed.</summary>
    public void Update(float realSeconds)
    {
        Output.Update(realSeconds);
        for (var k = releasing.Count - 1; k >= 0; k--)
        {
            if (releasing[k].IsPlaying) continue;
            Output.Forget(releasing[k]);
            releasing.RemoveAt(k);
        }
    }

    /// <summary>Instances released but still fading (tests).</summary>
    public int ReleasedStillPlaying => releasing.Count;

    /// <summary>-1 at the left edge of the view, 1 at the right, 0 without a camera.</summary>
    public float PanOf(Vector3 position)
    {
        if (host.MainCamera is not { } camera) return 0f;
        var x = camera.WorldToViewport(position).X;
        return Math.Clamp(2f * x - 1f, -1f, 1f);
    }

    internal void Started(EventInstance instance) => Output.Start(instance);

    internal void ReleaseWhenSilent(EventInstance instance)
    {
        if (instance.IsPlaying) releasing.Add(instance);
        else Output.Forget(instance);
    }

    internal void ReportUnknownParameter(EventInstance instance, string name) =>
        ReportOnce(instance.Path + "#" + name, $"the sound event \"{instance.Path}\" has no parameter \"{name}\"");

    private SoundEvent? Resolve(string path)
    {
        if (Project == null) return null;
        var ev = Project.Find(path);
        if (ev == null) ReportOnce(path, $"the sound project has no event \"{path}\"; it plays nothing");
        return ev;
    }

    private void ReportOnce(string key, string message)
    {
        if (reported.Add(key)) host.Log.Warning(message);
    }

    public void Dispose() => Output.Dispose();
}
