namespace Pounce.Host.Audio;

/// <summary>
/// The output of headless runs: plays nothing and writes down what was asked of it, so tests can
/// check which events sounded, where, and what the buses and parameters were set to. Stops take no
/// time here, fades included. At most <see cref="Capacity"/> calls are kept; older ones are dropped.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public const int Capacity = 4096;

    private readonly List<AudioCall> calls = new();
    private readonly Dictionary<string, float> busVolumes = new(StringComparer.Ordinal);

    public IReadOnlyList<AudioCall> Calls => calls;

    public SoundProject? Project { get; private set; }

    /// <summary>The last amplitude set on a bus, or null if none was set.</summary>
    public float? BusVolume(string path) => busVolumes.TryGetValue(path, out var v) ? v : null;

    public void Clear() => calls.Clear();

    public void Load(SoundProject project) => Project = project;

    public void PlayOneShot(SoundEvent soundEvent, in OneShotPlay play) =>
        Add(new AudioCall(AudioCallKind.OneShot, soundEvent.Path, 0, play.Pan, null, play.Clip, play.Pitch, play.Gain));

    public void Start(EventInstance instance) => Add(new AudioCall(AudioCallKind.Start, instance.Path, instance.Id, Pitch: instance.Pitch));

    public void Stop(EventInstance instance, bool fadeOut)
    {
        instance.State = InstanceState.Stopped;
        Add(new AudioCall(fadeOut ? AudioCallKind.StopWithFade : AudioCallKind.StopImmediate, instance.Path, instance.Id));
    }

    public void SetParameter(EventInstance instance, int parameterIndex, float value) =>
        Add(new AudioCall(AudioCallKind.Parameter, instance.Path, instance.Id, value, instance.Event!.Parameters[parameterIndex].Name));

    public void SetBusVolume(AudioBus bus, float gain)
    {
        busVolumes[bus.Path] = gain;
        Add(new AudioCall(AudioCallKind.BusVolume, bus.Path, 0, gain));
    }

    public void Update(float realSeconds) { }

    public void Forget(EventInstance instance) => Add(new AudioCall(AudioCallKind.Forget, instance.Path, instance.Id));

    private void Add(AudioCall call)
    {
        if (calls.Count == Capacity) calls.RemoveRange(0, Capacity / 2);
        calls.Add(call);
    }

    public void Dispose() { }
}
