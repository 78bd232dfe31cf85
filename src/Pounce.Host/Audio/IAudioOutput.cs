namespace Pounce.Host.Audio;

/// <summary>
/// What actually makes (or records) the sound behind <see cref="AudioSystem"/>. The system has
/// already resolved paths, clamped volumes and worked out the pan; an output only plays.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Gets ready to play this project's events (may prepare them in the background).</summary>
    void Load(SoundProject project);

    /// <summary>Plays an event once. Pan is -1 (left) to 1 (right).</summary>
    void PlayOneShot(SoundEvent soundEvent, float pan);

    void Start(EventInstance instance);

    /// <summary>Stops an instance, at once or over its event's fade-out; the output moves it to Stopped when silent.</summary>
    void Stop(EventInstance instance, bool fadeOut);

    void SetParameter(EventInstance instance, int parameterIndex, float value);

    void SetBusVolume(AudioBus bus, float volume);

    /// <summary>Once a frame, with the real seconds since the last.</summary>
    void Update(float realSeconds);

    /// <summary>Frees what the output holds for an instance that is released and silent.</summary>
    void Forget(EventInstance instance);
}
