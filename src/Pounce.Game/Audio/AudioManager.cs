using Pounce.Host;

namespace Pounce.Game.Audio;

/// <summary>Kept for scenes that still carry it; the sound is made by <see cref="NewAudioManager"/>.</summary>
public sealed class AudioManager : Component
{
}
