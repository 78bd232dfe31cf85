namespace Pounce.Host.Audio;

/// <summary>
/// What actually makes (or records) the sound behind <see cref="AudioSystem"/>. The system has
/// already resolved paths, clamped volumes and worked out the pan; an output only plays.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Gets ready to play this project's events (may prepare them in the background).</summary>
    void Load(SoundProject project);

    /// <summary>Plays one of an event's clips once, panned, pitched and at the gain given.</summary>
    void PlayOneShot(SoundEvent soundEvent, in OneShotPlay play);

    /// <summary>Starts an instance at its <see cref="EventInstance.Pitch"/>.</summary>

    void Start(EventInstance instance);

    /// <summary>Stops an instance, at once or over its event's fade-out; the output moves it to Stopped when silent.</summary>
    void Stop(EventInstance instance, bool fadeOut);

    void SetParameter(EventInstance instance, int parameterIndex, float value);

    /// <summary>The amplitude (not the control's level) that the events of a bus are played at.</summary>
    void SetBusVolume(AudioBus bus, float gain);

    /// <summary>Once a frame, with the real seconds since the last.</summary>
    void Update(float realSeconds);

    /// <summary>Frees what the output holds for an instance that is released and silent.</summary>
    void Forget(EventInstance instance);
}
