using Pounce.Host.Audio;

namespace Pounce.Desktop.Replay;

/// <summary>
/// The replay window's sound: the game's own, as it was heard, while the climb plays at 1x. At
/// another speed, paused, and while a seek plays its frames at once, it is muted: the effects are
/// let go and the music goes on silent, so it comes back in step (a climb's sounds at 8x, or a
/// hundred of them at once, are noise, not the climb). The game is told nothing of it: what it
/// asks of its sound is the same either way, so the replay plays exactly as recorded.
/// </summary>
internal sealed class ReplaySound(IAudioOutput card) : IAudioOutput
{
    private readonly Dictionary<AudioBus, float> gains = new();
    private bool muted = true;

    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            foreach (var (bus, gain) in gains) card.SetBusVolume(bus, muted ? 0 : gain);
        }
    }

    public void Load(SoundProject project) => card.Load(project);

    public void PlayOneShot(SoundEvent soundEvent, in OneShotPlay play)
    {
        if (!muted) card.PlayOneShot(soundEvent, play);
    }

    public void Start(EventInstance instance) => card.Start(instance);

    public void Stop(EventInstance instance, bool fadeOut) => card.Stop(instance, fadeOut);

    public void SetParameter(EventInstance instance, int parameterIndex, float value) => card.SetParameter(instance, parameterIndex, value);

    public void SetBusVolume(AudioBus bus, float gain)
    {
        gains[bus] = gain;
        card.SetBusVolume(bus, muted ? 0 : gain);
    }

    public void Update(float realSeconds) => card.Update(realSeconds);

    public void Forget(EventInstance instance) => card.Forget(instance);

    public void Dispose() => card.Dispose();
}
