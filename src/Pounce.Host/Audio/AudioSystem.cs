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
        // A stream of its own, from the host's seed: a headless run varies its sounds the same way
        // every time, and playing a sound never shifts what the game itself draws next.
        Random = new RandomSource(unchecked(host.Options.Seed * 31 + 7));
    }

    /// <summary>The seeded draws that vary one-shots (variant, pitch, level).</summary>
    public RandomSource Random { get; }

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
        foreach (var bus in buses.Values) output.SetBusVolume(bus, bus.Gain);
    }

    public void Load(SoundProject project)
    {
        Project = project;
        Output.Load(project);
    }

    /// <summary>
    /// Plays an event once at a world position, at <paramref name="gain"/> times its own volume,
    /// and keeps nothing. Each play picks one of the event's variants (another than last time when
    /// it has several) and strays from its pitch and level by up to the event's variations.
    /// </summary>
    public void PlayOneShot(string path, Vector3 position, float gain = 1f)
    {
        var ev = Resolve(path);
        if (ev == null) return;
        Output.PlayOneShot(ev, Vary(ev, PanOf(position), gain));
    }

    /// <summary>Plays an event once where the listener is: the middle of the view, in both speakers alike.</summary>
    public void PlayOneShotAtListener(string path, float gain = 1f)
    {
        var ev = Resolve(path);
        if (ev == null) return;
        Output.PlayOneShot(ev, Vary(ev, 0f, gain));
    }

    private OneShotPlay Vary(SoundEvent ev, float pan, float gain)
    {
        var clip = 0;
        if (ev.Clips.Count > 1)
        {
            // Draw among the others, so no variant comes twice running.
            clip = ev.LastClip < 0 ? Random.Range(0, ev.Clips.Count) : (ev.LastClip + 1 + Random.Range(0, ev.Clips.Count - 1)) % ev.Clips.Count;
            ev.LastClip = clip;
        }
        var pitch = ev.PitchVariation > 0f ? 1f + Random.Range(-ev.PitchVariation, ev.PitchVariation) : 1f;
        if (ev.LevelVariation > 0f) gain *= Loudness.FromDecibels(Random.Range(-ev.LevelVariation, ev.LevelVariation));
        return new OneShotPlay(clip, pan, pitch, float.IsNaN(gain) ? 0f : Math.Max(0f, gain));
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

    /// <summary>
    /// Where a world position sounds between the speakers, heard from the listener (the main
    /// camera): 0 straight ahead, -1 and 1 at the view's left and right edges and beyond; 0 without
    /// a camera.
    /// </summary>
    public float PanOf(Vector3 position)
    {
        if (host.MainCamera is not { } camera || !(camera.HalfWidth > 0f)) return 0f;
        var pan = (position.X - camera.Center.X) / camera.HalfWidth;
        return float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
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
