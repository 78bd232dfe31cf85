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
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int VoicesPerOneShot = 4;

    private readonly Log log;
    private readonly Dictionary<string, OneShot[]> oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> busVolumes = new(StringComparer.Ordinal);
    private readonly List<Playing> playing = new();
    private Task<Dictionary<string, byte[]>>? rendering;
    private SoundProject? project;
    private bool ready;

    private RaylibAudioOutput(Log log) => this.log = log;

    /// <summary>Opens the audio device and makes it the host's output, or says once why the game stays silent.</summary>
    public static void Attach(GameHost host)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            host.Log.Warning("no audio device could be opened: the game runs silent");
            return;
        }
        host.Audio.UseOutput(new RaylibAudioOutput(host.Log));
    }

    public bool Ready => ready;

    public void Load(SoundProject soundProject)
    {
        project = soundProject;
        var names = soundProject.Events.SelectMany(e => e.Clips).Distinct().ToArray();
        // One clip at a time, kept only as its WAV: the float samples never pile up.
        rendering = Task.Run(() => names.ToDictionary(n => n, n => WaveFile.Encode(SoundSynth.Render(n) ?? Array.Empty<float>(), SoundSynth.SampleRate)));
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
        if (fadeOut)
        {
            p.StopFadeSeconds = instance.Event!.FadeOutSeconds;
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
            var step = ev.CrossfadeSeconds > 0 ? realSeconds / ev.CrossfadeSeconds : 1f;
            for (var c = 0; c < p.Streams!.Length; c++)
            {
                var target = c == current ? 1f : 0f;
                p.Fades[c] = p.Fades[c] < target ? MathF.Min(target, p.Fades[c] + step) : MathF.Max(target, p.Fades[c] - step);
                Raylib.SetMusicVolume(p.Streams[c], gain * p.Fades[c] * p.StopLevel);
                Raylib.UpdateMusicStream(p.Streams[c]);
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
        if (ev.SwitchParameter == null) return 0;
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
            var music = Raylib.LoadMusicStreamFromMemory(Wav, (byte*)clip.Wav, clip.WavLength);
            music.Looping = ev.Loop;
            Raylib.SetMusicVolume(music, 0f);
            Raylib.SetMusicPitch(music, p.Instance.Pitch);
            Raylib.PlayMusicStream(music);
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

    // The worker's clips become raylib sounds and in-memory WAVs on the main thread, once.
    private bool TakeRendered()
    {
        if (ready) return true;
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
            var memory = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, memory, bytes.Length);
            clips[name] = new Clip(memory, bytes.Length);
        }
        ready = true;
        log.Info($"sounds ready: {rendered.Count} clips for {project.Events.Count} events");
        return true;
    }

    public void Dispose()
    {
        foreach (var p in playing.ToArray()) Close(p);
        foreach (var shot in oneShots.Values.SelectMany(v => v))
        {
            for (var v = 1; v < shot.Voices.Length; v++) Raylib.UnloadSoundAlias(shot.Voices[v]);
            Raylib.UnloadSound(shot.Voices[0]);
        }
        oneShots.Clear();
        foreach (var clip in clips.Values) Marshal.FreeHGlobal(clip.Wav);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class OneShot(Sound[] voices)
    {
        public readonly Sound[] Voices = voices;
        public int Next;
    }

    private sealed record Clip(IntPtr Wav, int WavLength);

    private sealed class Playing(EventInstance instance)
    {
        public readonly EventInstance Instance = instance;
        public readonly float[] Fades = new float[instance.Event!.Clips.Count];
        public Music[]? Streams;
        public float StopFadeSeconds;
        public float StopLevel = 1f;
    }
}
