using Pounce.Desktop.Replay;
using Pounce.Host.Audio;

namespace Pounce.Desktop.Tests;

public class ReplaySoundTests
{
    [Fact]
    public void Muted_the_effects_are_let_go_and_the_buses_silent_while_the_music_goes_on_and_heard_again_all_comes_back()
    {
        using var temp = new TempFolder();
        using var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path));
        Pounce.Game.GameContent.Connect(host);
        var card = new SilentAudioOutput();
        var sound = new ReplaySound(card);
        host.Audio.UseOutput(sound);
        var events = host.Audio.Project!.Events;
        var effect = events.First(e => !e.Stoppable).Path;
        var music = events.First(e => e.Stoppable && e.Bus != null);
        var bus = host.Audio.GetBus(music.Bus!);
        bus.SetVolume(0.5f);

        // Muted from the start: the replay is heard only once the window says so.
        Assert.Equal(0f, card.BusVolume(bus.Path));
        host.Audio.PlayOneShotAtListener(effect);
        var song = host.Audio.CreateInstance(music.Path);
        song.Start();
        Assert.Equal(new[] { AudioCallKind.Start }, card.Calls.Where(c => c.Kind is AudioCallKind.OneShot or AudioCallKind.Start).Select(c => c.Kind));

        sound.Muted = false;
        Assert.Equal(bus.Gain, card.BusVolume(bus.Path));
        host.Audio.PlayOneShotAtListener(effect);
        Assert.Equal(effect, card.Calls[^1].Path);
        Assert.Equal(AudioCallKind.OneShot, card.Calls[^1].Kind);

        sound.Muted = true;
        Assert.Equal(0f, card.BusVolume(bus.Path));
        bus.SetVolume(0.7f); // the game's own change while muted is kept for later
        Assert.Equal(0f, card.BusVolume(bus.Path));
        sound.Muted = false;
        Assert.Equal(bus.Gain, card.BusVolume(bus.Path));
        bus.SetVolume(0.3f); // and heard, a change goes through at once
        Assert.Equal(bus.Gain, card.BusVolume(bus.Path));
    }
}
