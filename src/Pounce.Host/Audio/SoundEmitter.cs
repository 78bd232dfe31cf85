namespace Pounce.Host.Audio;

/// <summary>
/// An object that plays one stoppable event of the sound project for as long as it lives (the
/// background music). Its instance is created before the first frame and started there when
/// <see cref="playOnStart"/> is set; the game sets its named parameters every frame.
/// </summary>
public sealed class SoundEmitter : Component
{
    public string eventPath = "";
    public bool playOnStart = true;

    private EventInstance? instance;

    public EventInstance? Instance => instance;

    protected internal override void OnStart()
    {
        instance = Host.Audio.CreateInstance(eventPath);
        if (playOnStart) instance.Start();
    }

    public void Play()
    {
        instance ??= Host.Audio.CreateInstance(eventPath);
        instance.Start();
    }

    public void Stop(StopMode mode) => instance?.Stop(mode);

    /// <summary>Sets a named parameter of the playing event; before the first frame nothing is playing.</summary>
    public void SetParameter(string name, float value) => instance?.SetParameter(name, value);

    protected internal override void OnDestroyed()
    {
        instance?.Stop(StopMode.Immediate);
        instance?.Release();
        instance = null;
    }
}
