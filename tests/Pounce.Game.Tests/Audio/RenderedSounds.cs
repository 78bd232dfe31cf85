using System.Collections.Concurrent;
using Pounce.Game.Audio.Sounds;
using Pounce.Host.Audio;

namespace Pounce.Game.Tests.Audio;

/// <summary>Every clip of the game's sound project, made once for all the signal tests (it takes a few seconds).</summary>
public sealed class RenderedSounds
{
    public RenderedSounds()
    {
        Project = SoundProject.Read(GameContent.SoundProjectFile);
        var clips = new ConcurrentDictionary<string, float[]>();
        Parallel.ForEach(SoundSynth.ClipNames, name => clips[name] = SoundSynth.Render(name)!);
        Clips = clips;
    }

    public SoundProject Project { get; }

    public IReadOnlyDictionary<string, float[]> Clips { get; }
}
