namespace Pounce.Host.Audio;

public enum InstanceState
{
    Created,
    Playing,

    /// <summary>Fading out after a stop that allows it.</summary>
    Stopping,
    Stopped,
}
