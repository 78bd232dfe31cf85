namespace Pounce.Desktop.Audio;

/// <summary>
/// Tells a sound device that plays in real time from one that swallows whatever it is handed at
/// once. ALSA's null device (and a file sink over it) says its whole buffer is always free, so
/// raylib's mixing thread never waits on it and burns a whole core, holding the audio lock the
/// game needs too. A silent stream plays for a moment and what the device has taken of it is held
/// against the wall clock from the moment the device starts taking it (a PulseAudio sink takes
/// nothing for a fifth of a second or more): a device with a clock takes what it plays, one
/// without takes seconds of sound in the first few milliseconds.
/// </summary>
internal static class DeviceClock
{
    /// <summary>How long a device that keeps time is listened to, once it has started, before it is believed.</summary>
    public const double ProbeSeconds = 0.15;

    /// <summary>A device that has taken nothing by then is left be: whatever it is, it is not spinning.</summary>
    public const double StartWithinSeconds = 1.0;

    /// <summary>A device may take its whole buffer at once when it starts; some keep large ones.</summary>
    public const double StartSeconds = 0.5;

    /// <summary>A device running this much faster than the wall clock has no clock of its own.</summary>
    public const double MaxSpeed = 2.0;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Listens to a device until it has shown itself too fast, or for <see cref="ProbeSeconds"/>
    /// after it started. <paramref name="soundTaken"/> gives the seconds of sound the device has
    /// taken since the probe began, <paramref name="now"/> the wall clock in seconds;
    /// <paramref name="wait"/> sleeps. Stopped (the game quitting), it gives up at its next look.
    /// </summary>
    public static DeviceClockResult Probe(Func<double> soundTaken, Func<double> now, Action<TimeSpan> wait, CancellationToken stop = default)
    {
        var start = now();
        double? started = null;
        while (true)
        {
            wait(Poll);
            var elapsed = now() - start;
            var sound = soundTaken();
            if (stop.IsCancellationRequested) return new DeviceClockResult(true, sound, elapsed);
            if (started == null)
            {
                if (sound <= 0)
                {
                    if (elapsed >= StartWithinSeconds) return new DeviceClockResult(true, 0, elapsed);
                    continue;
                }
                // It started within the last look; counting from this look leaves it a little
                // more sound than its time, which the start allowance covers.
                started = elapsed;
            }
            var playing = elapsed - started.Value;
            // Once it is ahead of any clock it cannot fall back behind one: no need to wait out the probe.
            if (sound > StartSeconds + MaxSpeed * playing) return new DeviceClockResult(false, sound, elapsed);
            if (playing >= ProbeSeconds) return new DeviceClockResult(true, sound, elapsed);
        }
    }
}
