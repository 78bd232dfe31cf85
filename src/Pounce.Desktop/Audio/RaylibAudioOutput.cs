using System.Runtime.InteropServices;
using Pounce.Game.Audio.Sounds;
using Pounce.Host;
using Pounce.Host.Audio;
using Pounce.Host.Platform;
using Raylib_cs;

namespace Pounce.Desktop.Audio;

/// <summary>
/// Plays the sound project through raylib's audio. The clips are synthesised on a worker thread
/// after the window has shown its first frame and handed to raylib on the main thread once ready;
/// until then (a few tens of milliseconds) events play nothing. One-shots use a few aliases of one
/// sound each, so quick repeats overlap; instances stream a looping WAV in memory, one stream per
/// clip, so the music can crossfade between its songs.
/// A device that keeps no time of its own (ALSA's null device) would keep raylib's mixing thread
/// spinning on a whole core for the life of the game: the device is put through a short probe when
/// it opens, and one that fails it is closed again and the game runs silent.
/// The streams are refilled only as often as they run low, not every frame: each refill and
/// volume change takes raylib's audio lock, which its mixing thread holds while it mixes.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int VoicesPerOneShot = 4;

    // Each stream holds two halves of this many frames (1/8 s); refilled every 1/16 s, a half that
    // has played out is filled again while the other still has a good part of its eighth to go.
    private const int StreamHalfFrames = SoundSynth.SampleRate / 8;
    private const float FeedSeconds = 1f / 16f;

    // The shortest rise of a sound that starts, and fall of one stopped at once.
    private const float StartRampSeconds = 0.04f;
    private const float StopRampSeconds = 0.03f;

    private readonly Log log;
    private readonly Dictionary<string, OneShot[]> oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> busVolumes = new(StringComparer.Ordinal);
    private readonly List<Playing> playing = new();
    private readonly HashSet<string> reportedClips = new(StringComparer.Ordinal);
    private Task<Dictionary<string, byte[]>>? rendering;
    // Stops the making of the sounds and the probe of the device's clock: the game goes silent or quits.
    private readonly CancellationTokenSource stopping = new();
    private SoundProject? project;
    private readonly bool keepWithoutClock;
    private Task<DeviceClockResult>? clockCheck;
    private bool ready;
    private bool silent;
    private bool deviceOpen = true;
    private float sinceFeed;

    private readonly string? cacheFolder;

    /// <summary>An output over an open device, whose clock <paramref name="checkClock"/> sets out to find; made sounds are kept in <paramref name="cacheFolder"/>'s cache.</summary>
    internal RaylibAudioOutput(Log log, bool keepWithoutClock, Func<CancellationToken, Task<DeviceClockResult>> checkClock, string? cacheFolder = null)
    {
        this.log = log;
        this.keepWithoutClock = keepWithoutClock;
        this.cacheFolder = cacheFolder;
        clockCheck = checkClock(stopping.Token);
    }

    /// <summary>
    /// Makes raylib's audio the host's output. The device is opened and its clock checked in the
    /// background (reaching a sound server can take a while, and the window's first frames should
    /// not wait for it); a device that cannot be opened is said once and the game stays silent.
    /// <paramref name="keepWithoutClock"/> plays through a device that keeps no time all the same
    /// (the sound check wants the whole path).
    /// </summary>
    /// <param name="wrap">Puts something between the host and the device (the replay window's mute).</param>
    /// <param name="cacheFolder">The data folder whose sound cache is used, over the host's own.</param>
    public static void Attach(GameHost host, bool keepWithoutClock = false, Func<IAudioOutput, IAudioOutput>? wrap = null, string? cacheFolder = null)
    {
        var cache = cacheFolder ?? (host.Options.LogToFile && host.DataFolderProblem == null ? host.DataFolder : null);
        IAudioOutput card = new RaylibAudioOutput(host.Log, keepWithoutClock, stop => Task.Run(() => OpenAndProbe(stop)), cache);
        host.Audio.UseOutput(wrap?.Invoke(card) ?? card);
    }

    // Nothing else touches raylib's audio until this is done: the main thread waits for its verdict.
    private static DeviceClockResult OpenAndProbe(CancellationToken stop)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) throw new NoDeviceException();
        Raylib.SetAudioStreamBufferSizeDefault(StreamHalfFrames);
        return RaylibDeviceProbe.Run(stop);
    }

    private static bool NoDevice(Task check) => check.Exception?.InnerException is NoDeviceException;

    public bool Ready => ready;

    /// <summary>True once the device could not be opened, or was found to keep no time and closed: nothing will sound.</summary>
    public bool Silent => silent;

    /// <summary>The reading or making of the sounds, until the main thread takes them.</summary>
    internal Task<Dictionary<string, byte[]>>? Making => rendering;

    /// <summary>What the probe of the device's clock found, once it has.</summary>
    public DeviceClockResult? Clock { get; private set; }

    public void Load(SoundProject soundProject)
    {
        project = soundProject;
        var names = soundProject.Events.SelectMany(e => e.Clips).Distinct().ToArray();
        // Read from the data folder's cache, or made afresh there (each clip kept only as its WAV),
        // once the device has shown it keeps time: a device that keeps none leaves the game silent,
        // and making the songs for nothing would take every core and a few hundred megabytes.
        var stop = stopping.Token;
        var after = clockCheck ?? Task.CompletedTask;
        rendering = after.ContinueWith(check =>
        {
            // A probe that failed is said on the main thread; the game plays through the device.
            var quiet = NoDevice(check) || (!keepWithoutClock && check is Task<DeviceClockResult> { IsCompletedSuccessfully: true, Result.KeepsTime: false });
            return quiet ? new Dictionary<string, byte[]>(StringComparer.Ordinal) : SoundCache.Load(cacheFolder, names, log, stop);
        }, stop, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void PlayOneShot(SoundEvent soundEvent, in OneShotPlay play)
    {
        if (!TakeRendered() || !oneShots.TryGetValue(soundEvent.Path, out var variants)) return;
        var shot = variants[Math.Clamp(play.Clip, 0, variants.Length - 1)];
        var sound = shot.Voices[shot.Next];
        shot.Next = (shot.Next + 1) % shot.Voices.Length;
        Raylib.SetSoundVolume(sound, Math.Min(1f, play.Gain * soundEvent.Volume * BusVolume(soundEvent.Bus)));
        Raylib.SetSoundPitch(sound, play.Pitch);
        Raylib.SetSoundPan(sound, RaylibPan.FromPan(play.Pan));
        Raylib.PlaySound(sound);
    }

    public void Start(EventInstance instance)
    {
        var ev = instance.Event!;
        var p = new Playing(instance);
        instance.OutputState = p;
        playing.Add(p);
        if (TakeRendered()) Open(p);
        p.Fades[ClipIndex(p)] = 1f;
    }

    public void Stop(EventInstance instance, bool fadeOut)
    {
        if (instance.OutputState is not Playing p) return;
        if (!silent && (fadeOut || p.Streams != null))
        {
            // Even a stop at once goes down over a few milliseconds: a sound cut mid-wave clicks.
            p.StopFadeSeconds = fadeOut ? Math.Max(instance.Event!.FadeOutSeconds, StopRampSeconds) : StopRampSeconds;
            return;
        }
        Close(p);
        instance.State = InstanceState.Stopped;
    }

    public void SetParameter(EventInstance instance, int parameterIndex, float value) { } // read every update

    public void SetBusVolume(AudioBus bus, float volume) => busVolumes[bus.Path] = volume;

    public void Update(float realSeconds)
    {
        if (!TakeRendered()) return;
        sinceFeed += realSeconds;
        var feed = sinceFeed >= FeedSeconds;
        if (feed) sinceFeed = 0;
        for (var k = playing.Count - 1; k >= 0; k--)
        {
            var p = playing[k];
            if (p.Streams == null) Open(p);
            var ev = p.Instance.Event!;
            var gain = ev.Volume * BusVolume(ev.Bus);
            gain *= p.Instance.ParameterGain;
            if (p.StopFadeSeconds > 0)
            {
                p.StopLevel -= realSeconds / p.StopFadeSeconds;
                if (p.StopLevel <= 0)
                {
                    Close(p);
                    p.Instance.State = InstanceState.Stopped;
                    continue;
                }
            }
            var current = ClipIndex(p);
            // A clip comes in over its crossfade, or over a few milliseconds at least: one that starts at full level clicks.
            var step = realSeconds / (ev.CrossfadeSeconds > 0 ? ev.CrossfadeSeconds : StartRampSeconds);
            for (var c = 0; c < p.Streams!.Length; c++)
            {
                var target = c == current ? 1f : 0f;
                p.Fades[c] = p.Fades[c] < target ? MathF.Min(target, p.Fades[c] + step) : MathF.Max(target, p.Fades[c] - step);
                var volume = gain * p.Fades[c] * p.StopLevel;
                if (volume != p.Volumes[c])
                {
                    p.Volumes[c] = volume;
                    Raylib.SetMusicVolume(p.Streams[c], volume);
                }
                if (feed) Raylib.UpdateMusicStream(p.Streams[c]);
            }
        }
    }

    public void Forget(EventInstance instance)
    {
        if (instance.OutputState is Playing p) Close(p);
        instance.OutputState = null;
    }

    private static int ClipIndex(Playing p)
    {
        var ev = p.Instance.Event!;
        if (ev.SwitchParameter == null) return Math.Clamp(p.Instance.Variant, 0, ev.Clips.Count - 1);
        return Math.Clamp((int)MathF.Round(p.Instance.GetParameter(ev.SwitchParameter)), 0, ev.Clips.Count - 1);
    }

    private float BusVolume(string? bus) => bus != null && busVolumes.TryGetValue(bus, out var v) ? v : 1f;

    // Every clip's stream plays from the start together, so a crossfade meets the next song in step.
    private void Open(Playing p)
    {
        var ev = p.Instance.Event!;
        p.Streams = new Music[ev.Clips.Count];
        for (var c = 0; c < ev.Clips.Count; c++)
        {
            var clip = clips[ev.Clips[c]];
            var music = Raylib.LoadMusicStreamFromMemory(clip.Type, (byte*)clip.Wav, clip.WavLength);
            if (!Raylib.IsMusicValid(music) && reportedClips.Add(ev.Clips[c])) log.Error($"the clip {ev.Clips[c]} cannot be streamed: {ev.Path} plays without it");
            music.Looping = ev.Loop;
            Raylib.SetMusicVolume(music, 0f);
            Raylib.SetMusicPitch(music, p.Instance.Pitch);
            p.Volumes[c] = 0f;
            Raylib.PlayMusicStream(music);
            Raylib.UpdateMusicStream(music); // its first sound now, not at the next refill
            p.Streams[c] = music;
        }
    }

    private void Close(Playing p)
    {
        playing.Remove(p);
        if (p.Streams == null) return;
        foreach (var m in p.Streams)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
        p.Streams = null;
    }

    private static readonly sbyte* Wav = (sbyte*)Marshal.StringToHGlobalAnsi(".wav");
    private static readonly sbyte* Qoa = (sbyte*)Marshal.StringToHGlobalAnsi(".qoa");

    // The worker's clips become raylib sounds and in-memory WAVs on the main thread, once.
    private bool TakeRendered()
    {
        if (ready) return true;
        if (silent || !ClockChecked()) return false;
        if (rendering is not { IsCompleted: true } || project == null) return false;
        if (!rendering.IsCompletedSuccessfully)
        {
            log.Error($"the sounds could not be made: {rendering.Exception?.InnerException?.Message}; the game runs silent");
            rendering = null;
            return false;
        }
        var rendered = rendering.Result;
        rendering = null; // the samples go once raylib and the in-memory WAVs have them
        foreach (var ev in project.Events)
        {
            if (ev.Stoppable || ev.Clips.Count == 0) continue;
            // Each variant of the effect is a sound of its own, with its own voices.
            oneShots[ev.Path] = ev.Clips.Select(name =>
            {
                var wave = Raylib.LoadWaveFromMemory(".wav", rendered[name]);
                var sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                Raylib.UnloadWave(wave);
                var voices = new Sound[VoicesPerOneShot];
                voices[0] = sound;
                for (var v = 1; v < voices.Length; v++) voices[v] = Raylib.LoadSoundAlias(sound);
                return new OneShot(voices);
            }).ToArray();
        }
        // Only the instances' clips are streamed from memory; one-shots live in raylib's sounds.
        foreach (var name in project.Events.Where(e => e.Stoppable).SelectMany(e => e.Clips).Distinct())
        {
            var bytes = rendered[name];
            // Streamed from the bytes as read, pinned where they lie (a song is a large object, never
            // moved anyway): a copy for raylib would hold every song twice, as the game makes no
            // garbage for a collection to take the first one back.
            clips[name] = new Clip(GCHandle.Alloc(bytes, GCHandleType.Pinned), bytes.Length, QoaFile.IsQoa(bytes)); // the songs come compressed
        }
        ready = true;
        log.Info($"sounds ready: {rendered.Count} clips for {project.Events.Count} events{(Clock is { } clock ? $"; the sound device {(clock.KeepsTime ? "keeps time" : "keeps no time")} ({clock.Describe()})" : "")}");
        return true;
    }

    // The probe's verdict, taken on the main thread once it is in: a device without a clock is closed
    // here, and whatever was fading out is silent at once.
    private bool ClockChecked()
    {
        if (clockCheck == null) return true;
        if (!clockCheck.IsCompleted) return false;
        var check = clockCheck;
        clockCheck = null;
        if (NoDevice(check))
        {
            log.Warning("no audio device could be opened: the game runs silent");
            deviceOpen = false;
            GoSilent();
            return false;
        }
        if (!check.IsCompletedSuccessfully)
        {
            log.Warning($"the sound device's clock could not be checked ({check.Exception?.InnerException?.Message}); playing through it");
            return true;
        }
        var result = check.Result;
        Clock = result;
        if (result.KeepsTime || keepWithoutClock) return true;
        log.Warning($"the sound device keeps no time ({result.Describe()}; a null device?): the game runs silent");
        CloseDevice();
        GoSilent();
        return false;
    }

    private void GoSilent()
    {
        silent = true;
        stopping.Cancel();
        rendering = null;
        for (var k = playing.Count - 1; k >= 0; k--)
        {
            if (playing[k].StopFadeSeconds <= 0) continue;
            playing[k].Instance.State = InstanceState.Stopped;
            playing.RemoveAt(k);
        }
    }

    private void CloseDevice()
    {
        if (!deviceOpen) return;
        deviceOpen = false;
        Raylib.CloseAudioDevice();
    }

    public void Dispose()
    {
        // The probe uses the device until it is done; told to stop, it is at its next look.
        stopping.Cancel();
        try { clockCheck?.Wait(); }
        catch (AggregateException) { }
        if (clockCheck != null && NoDevice(clockCheck)) deviceOpen = false;
        clockCheck = null;
        foreach (var p in playing.ToArray()) Close(p);
        foreach (var shot in oneShots.Values.SelectMany(v => v))
        {
            for (var v = 1; v < shot.Voices.Length; v++) Raylib.UnloadSoundAlias(shot.Voices[v]);
            Raylib.UnloadSound(shot.Voices[0]);
        }
        oneShots.Clear();
        foreach (var clip in clips.Values) clip.Pin.Free();
        clips.Clear();
        CloseDevice();
    }

    private sealed class NoDeviceException : Exception;

    private sealed class OneShot(Sound[] voices)
    {
        public readonly Sound[] Voices = voices;
        public int Next;
    }

    private sealed record Clip(GCHandle Pin, int WavLength, bool Compressed)
    {
        public IntPtr Wav => Pin.AddrOfPinnedObject();

        public sbyte* Type => Compressed ? Qoa : RaylibAudioOutput.Wav;
    }

    private sealed class Playing(EventInstance instance)
    {
        public readonly EventInstance Instance = instance;
        public readonly float[] Fades = new float[instance.Event!.Clips.Count];
        public readonly float[] Volumes = new float[instance.Event!.Clips.Count]; // as last handed to raylib
        public Music[]? Streams;
        public float StopFadeSeconds;
        public float StopLevel = 1f;
    }
}
