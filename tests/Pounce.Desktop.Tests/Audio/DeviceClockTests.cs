using Pounce.Desktop.Audio;
using Pounce.Game;
using Pounce.Host;
using Pounce.Host.Audio;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Tests.Audio;

// Raylib's audio is process-wide: the silent output closes "the" device, so no window test may hold one meanwhile.
[Collection(WindowCollection.Name)]
public class DeviceClockTests
{
    // Seconds of sound each fake device has taken by a given second of the probe.
    private static readonly Dictionary<string, Func<double, double>> Devices = new()
    {
        ["null device: seconds of sound in no time"] = t => 40 + 4000 * t,
        ["null device whose thread starts late"] = t => t < 0.1 ? 0 : 40,
        ["null device that starts later than a probe lasts"] = t => t < 0.3 ? 0 : 40 + 4000 * (t - 0.3),
        ["card that fills its small buffer, then plays"] = t => 0.03 + t,
        ["sink that takes a large buffer at the start"] = t => 0.45 + t,
        ["sink that starts a fifth of a second late, then plays"] = t => t < 0.2 ? 0 : 0.02 + (t - 0.2),
        ["card whose clock runs half as fast again"] = t => 1.5 * t,
        ["device that takes nothing (stuck or suspended)"] = _ => 0,
    };

    private static (DeviceClockResult Result, int Looks) Probe(string device, CancellationToken stop = default)
    {
        // The wall clock is a fake that moves only when the probe waits, and not from zero.
        const double Start = 1000;
        var now = Start;
        var looks = 0;
        var result = DeviceClock.Probe(() => Devices[device](now - Start), () => now, d =>
        {
            now += d.TotalSeconds;
            looks++;
        }, stop);
        return (result, looks);
    }

    // When the device first took anything, to the nearest look of the probe after it.
    private static double FirstSound(string device)
    {
        var t = 0.0;
        while (Devices[device](t) <= 0) t += 0.005;
        return t;
    }

    [Theory]
    [InlineData("null device: seconds of sound in no time", false)]
    [InlineData("null device whose thread starts late", false)]
    [InlineData("null device that starts later than a probe lasts", false)]
    [InlineData("card that fills its small buffer, then plays", true)]
    [InlineData("sink that takes a large buffer at the start", true)]
    [InlineData("sink that starts a fifth of a second late, then plays", true)]
    [InlineData("card whose clock runs half as fast again", true)]
    [InlineData("device that takes nothing (stuck or suspended)", true)]
    public void A_device_keeps_time_unless_it_takes_sound_far_faster_than_the_wall_clock(string device, bool keepsTime)
    {
        var (result, _) = Probe(device);

        Assert.Equal(keepsTime, result.KeepsTime);
        // A device is believed only once it has been heard playing for the whole probe (or never starts).
        if (keepsTime && result.SoundSeconds > 0) Assert.InRange(result.WallSeconds - FirstSound(device), DeviceClock.ProbeSeconds, DeviceClock.ProbeSeconds + 0.01);
        if (keepsTime && result.SoundSeconds == 0) Assert.InRange(result.WallSeconds, DeviceClock.StartWithinSeconds, DeviceClock.StartWithinSeconds + 0.01);
    }

    [Fact]
    public void A_null_device_is_found_out_at_the_first_look_not_after_the_whole_probe()
    {
        var (result, looks) = Probe("null device: seconds of sound in no time");

        Assert.Equal(1, looks);
        Assert.Contains("it took 60.00 s of sound in 0.005 s", result.Describe());
    }

    [Fact]
    public void A_probe_told_to_stop_as_the_game_quits_gives_up_at_its_next_look()
    {
        // Left to itself it would wait a whole second for this device to start.
        var (_, looks) = Probe("device that takes nothing (stuck or suspended)", new CancellationToken(canceled: true));

        Assert.Equal(1, looks);
    }

    [Fact]
    public void Once_the_device_is_found_to_keep_no_time_the_game_is_told_once_and_fades_end_at_once()
    {
        using var host = new GameHost(new HostOptions { LogToConsole = false, LogToFile = false });
        var warnings = new List<string>();
        host.Log.Written += (level, message) =>
        {
            if (level != LogLevel.Info) warnings.Add(message);
        };
        GameContent.LoadSoundProject(host);
        var verdict = new TaskCompletionSource<DeviceClockResult>();
        var output = new RaylibAudioOutput(host.Log, keepWithoutClock: false, _ => verdict.Task);
        host.Audio.UseOutput(output);
        var rain = host.Audio.CreateInstance("event:/SFX/SFX_Rain");
        rain.Start();
        rain.Stop(StopMode.AllowFadeOut);
        host.Audio.Update(1f / 60);
        Assert.True(rain.IsPlaying); // nothing plays until the device's clock is known, so nothing fades either

        verdict.SetResult(new DeviceClockResult(false, 40, 0.005));
        for (var k = 0; k < 3; k++) host.Audio.Update(1f / 60);

        Assert.True(output.Silent);
        Assert.False(output.Ready);
        Assert.False(rain.IsPlaying);
        var music = host.Audio.CreateInstance("event:/Music/Music");
        music.Start();
        music.Stop(StopMode.AllowFadeOut);
        Assert.False(music.IsPlaying);
        var said = Assert.Single(warnings);
        Assert.Contains("the sound device keeps no time (it took 40.00 s of sound in 0.005 s", said);
        Assert.EndsWith("the game runs silent", said);
    }

    [Fact]
    public async Task No_sound_is_read_or_made_until_the_device_is_found_to_keep_time_and_none_if_it_keeps_none()
    {
        // Making the songs takes every core for seconds and a few hundred megabytes: a launch on a
        // null device must not pay that for a game that will run silent.
        using var folder = new TempFolder();
        using var host = new GameHost(new HostOptions { LogToConsole = false, LogToFile = false });
        GameContent.LoadSoundProject(host);
        var verdict = new TaskCompletionSource<DeviceClockResult>();
        var output = new RaylibAudioOutput(host.Log, keepWithoutClock: false, _ => verdict.Task, folder.Path);
        host.Audio.UseOutput(output);
        var making = output.Making;
        Assert.NotNull(making);
        Assert.False(making.IsCompleted);

        verdict.SetResult(new DeviceClockResult(false, 40, 0.005));
        var made = await making;

        Assert.Empty(made);
        Assert.False(Directory.Exists(Path.Combine(folder.Path, Pounce.Game.Audio.Sounds.SoundCache.FolderName)));
    }
}
