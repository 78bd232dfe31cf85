namespace Pounce.Desktop.Audio;

/// <summary>What a <see cref="DeviceClock"/> probe found: whether the device plays in real time, and the figures that say so.</summary>
internal readonly record struct DeviceClockResult(bool KeepsTime, double SoundSeconds, double WallSeconds)
{
    public string Describe() => $"it took {SoundSeconds:0.00} s of sound in {WallSeconds:0.000} s";
}
