namespace Pounce.Host.Audio;

/// <summary>A group of events sharing one volume, such as "bus:/SFX".</summary>
public sealed class AudioBus
{
    private readonly AudioSystem system;

    internal AudioBus(AudioSystem system, string path)
    {
        this.system = system;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The volume control's level in 0..1; a value outside is clamped.</summary>
    public float Volume { get; private set; } = 1f;

    /// <summary>The amplitude the bus's events play at: the level on the ear's curve.</summary>
    public float Gain => Loudness.Gain(Volume);

    public void SetVolume(float volume)
    {
        var v = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        if (v == Volume) return;
        Volume = v;
        system.Output.SetBusVolume(this, Gain);
    }
}
