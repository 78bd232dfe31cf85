namespace Pounce.Game.Audio;

/// <summary>
/// The game's notice board: whatever makes a sound raises an event here without knowing who
/// listens (the audio manager). The slots belong to the process, not to a scene, so loading scenes
/// leaves subscriptions alone.
/// </summary>
public static class GameEvents
{
    public static readonly GameEvent PandaTalk = new();
    public static readonly GameEvent PandaStop = new();
    public static readonly GameEvent JumpSFX = new();
    public static readonly GameEvent LandSFX = new();
    public static readonly GameEvent WallCollideSFX = new();
    public static readonly GameEvent DreamStartSFX = new();

    /// <summary>Carries the song number: 0 intro, 1 menu, 2 the tower, 3 inside a rain area.</summary>
    public static readonly GameEvent<int> ChangeSong = new();

    public static readonly GameEvent Thunder = new();
    public static readonly GameEvent Rain = new();
    public static readonly GameEvent RainStop = new();
    public static readonly GameEvent Reset = new();

    /// <summary>The cat caught by a sticky pad.</summary>
    public static readonly GameEvent StickySFX = new();

    /// <summary>
    /// The pitch of the voice that the next <see cref="PandaTalk"/> starts (1 as recorded): each
    /// character sets its own just before it raises the event.
    /// </summary>
    public static float VoicePitch { get; set; } = 1f;

    /// <summary>A bright flash of the storm, heard as thunder (the light's every switch is <see cref="Thunder"/>).</summary>
    public static readonly GameEvent ThunderSFX = new();

    /// <summary>The cat has reached the summit: the climb is won.</summary>
    public static readonly GameEvent SummitSFX = new();

    /// <summary>The win screen with the climb's numbers comes up.</summary>
    public static readonly GameEvent WinSFX = new();

    /// <summary>Empties every slot, as at process start (tests).</summary>
    internal static void ClearAllForTests()
    {
        PandaTalk.Clear();
        PandaStop.Clear();
        JumpSFX.Clear();
        LandSFX.Clear();
        WallCollideSFX.Clear();
        DreamStartSFX.Clear();
        ChangeSong.Clear();
        Thunder.Clear();
        Rain.Clear();
        RainStop.Clear();
        Reset.Clear();
        StickySFX.Clear();
        VoicePitch = 1f;

        ThunderSFX.Clear();
        SummitSFX.Clear();
        WinSFX.Clear();
    }
}
