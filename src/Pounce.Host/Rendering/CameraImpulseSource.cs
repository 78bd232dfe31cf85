namespace Pounce.Host.Rendering;

/// <summary>
/// Shakes the view when fired: the main camera wobbles by up to <see cref="Amplitude"/> world
/// units, <see cref="Frequency"/> times a second, dying away over <see cref="Duration"/> seconds
/// of game time. Shakes fired close together add up.
/// </summary>
public sealed class CameraImpulseSource : Component
{
    public float Amplitude = 0.25f;
    public float Duration = 0.5f;
    public float Frequency = 14f;

    /// <summary>Fires one shake; <paramref name="strength"/> scales its amplitude (a softer shake below 1).</summary>
    public void GenerateImpulse(float strength = 1f) =>
        Host.VirtualCameras.AddImpulse(Amplitude * strength, Duration, Frequency);
}
