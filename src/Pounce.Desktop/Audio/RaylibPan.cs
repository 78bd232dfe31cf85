namespace Pounce.Desktop.Audio;

/// <summary>
/// Our pan (-1 left, 0 centre, 1 right) as raylib 5.5's SetSoundPan wants it: 0.5 is the centre
/// and the sense runs the other way, 1 being the left speaker and 0 the right. Measured on this
/// build of raylib by playing a tone at each end through ALSA's file plugin: 1 came out of the
/// left channel only, 0 out of the right only. Later raylib releases switch to -1..1 with 1 on the
/// right, so a raylib update must recheck this.
/// </summary>
internal static class RaylibPan
{
    public static float FromPan(float pan)
    {
        if (float.IsNaN(pan)) return 0.5f;
        return 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);
    }
}
