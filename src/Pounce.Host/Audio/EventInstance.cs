namespace Pounce.Host.Audio;

/// <summary>
/// A stoppable event the game created: started, stopped at once or with its fade-out, and released
/// when nobody needs it any more. An instance of a path the sound project does not know is silent
/// and does nothing.
/// </summary>
public sealed class EventInstance
{
    private readonly AudioSystem system;
    private readonly float[] parameters;

    internal EventInstance(AudioSystem system, SoundEvent? soundEvent, string path, int id)
    {
        this.system = system;
        Event = soundEvent;
        Path = path;
        Id = id;
        parameters = new float[soundEvent?.Parameters.Count ?? 0];
        for (var k = 0; k < parameters.Length; k++) parameters[k] = soundEvent!.Parameters[k].Initial;
    }

    public string Path { get; }

    /// <summary>The event played, or null when the path is unknown.</summary>
    public SoundEvent? Event { get; }

    /// <summary>A number unique within the host, in creation order.</summary>
    public int Id { get; }

    /// <summary>Set by the system, and by the output when a stopped or fading instance falls silent.</summary>
    public InstanceState State { get; set; } = InstanceState.Created;

    public bool IsReleased { get; private set; }

    /// <summary>Playing or fading out: still heard.</summary>
    public bool IsPlaying => State is InstanceState.Playing or InstanceState.Stopping;

    /// <summary>The playback rate: 1 as recorded, 1.1 a tenth higher. Set before the start.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>
    /// The share of the event's gain that its gain parameter allows (1 without one): the
    /// parameter's share of its top value, on the ear's curve.
    /// </summary>
    public float ParameterGain
    {
        get
        {
            if (Event?.GainParameter is not { } name) return 1f;
            return Loudness.Gain(GetParameter(name) / Event.GainParameterMax);
        }
    }

    /// <summary>Backend-owned state (voices, streams) for this instance.</summary>
    public object? OutputState { get; set; }

    public void Start()
    {
        if (Event == null || IsReleased || IsPlaying) return;
        State = InstanceState.Playing;
        system.Started(this);
    }

    public void Stop(StopMode mode)
    {
        if (Event == null || !IsPlaying) return;
        var fade = mode == StopMode.AllowFadeOut && Event.FadeOutSeconds > 0f;
        State = fade ? InstanceState.Stopping : InstanceState.Stopped;
        system.Output.Stop(this, fade);
    }

    /// <summary>Frees the instance once it has fallen silent; no more use of it afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        system.ReleaseWhenSilent(this);
    }

    /// <summary>Sets a named parameter; unknown names are ignored. Allocates nothing.</summary>
    public void SetParameter(string name, float value)
    {
        if (Event == null) return;
        var k = Event.ParameterIndex(name);
        if (k < 0)
        {
            system.ReportUnknownParameter(this, name);
            return;
        }
        if (parameters[k] == value) return;
        parameters[k] = value;
        if (IsPlaying) system.Output.SetParameter(this, k, value);
    }

    public float GetParameter(string name)
    {
        var k = Event?.ParameterIndex(name) ?? -1;
        return k < 0 ? 0f : parameters[k];
    }
}
