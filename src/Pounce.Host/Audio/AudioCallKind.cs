namespace Pounce.Host.Audio;

public enum AudioCallKind
{
    /// <summary>Value is the pan, -1..1.</summary>
    OneShot,
    Start,
    StopImmediate,
    StopWithFade,

    /// <summary>Name is the parameter, Value its new value.</summary>
    Parameter,

    /// <summary>Path is the bus, Value the amplitude its volume gives.</summary>
    BusVolume,
    Forget,
}
