using System.Text;
using Pounce.Game.Audio;
using Pounce.Game.Audio.Sounds;
using Pounce.Host;
using Pounce.Host.Audio;
using Pounce.Host.Platform;
using Pounce.Host.Testing;
using Pounce.Host.UI;

namespace Pounce.Game.Tests.Audio;

/// <summary>
/// A damaged sound project never stops the game: loading it says in one log line which file and
/// which line are wrong, and the game goes on without sound. What loads is a project the sound
/// code can play: every number finite and in its range, every clip one the game makes.
/// </summary>
[Collection("save state")] // the event hub is process-wide
public sealed class SoundProjectDamageTests : IDisposable
{
    private static readonly string Original = File.ReadAllText(GameContent.SoundProjectFile);

    private readonly string folder = Directory.CreateTempSubdirectory("pounce-sound-").FullName;

    public SoundProjectDamageTests() => GameRecords.ResetForTests();

    public void Dispose()
    {
        GameRecords.ResetForTests();
        Directory.Delete(folder, recursive: true);
    }

    private string PathOf(string name) => Path.Combine(folder, name);

    /// <summary>A host with the audio manager and its sliders, the project loaded from a file; the log lines of the load.</summary>
    private static (GameHost Host, List<string> Logged) Load(string file)
    {
        var host = HeadlessHost.Create();
        host.Log.WriteToConsole = false;
        var logged = new List<string>();
        host.Log.Written += (level, line) => { if (level != LogLevel.Info) logged.Add(line); };
        GameContent.LoadSoundProject(host, file);
        var manager = host.CreateObject("Audio Manager").AddComponent<NewAudioManager>();
        manager.musicSlider = host.CreateObject("Music Slider").AddComponent<UiSlider>();
        manager.sfxSlider = host.CreateObject("Effects Slider").AddComponent<UiSlider>();
        manager.music = host.CreateObject("Music").AddComponent<SoundEmitter>();
        manager.music.eventPath = "event:/Music/Music";
        return (host, logged);
    }

    /// <summary>A few frames of play with every sound the game makes asked for; what the output was asked to sound.</summary>
    private static int Play(GameHost host)
    {
        host.Step();
        foreach (var e in new[] { GameEvents.JumpSFX, GameEvents.LandSFX, GameEvents.WallCollideSFX, GameEvents.DreamStartSFX, GameEvents.PandaTalk, GameEvents.Rain })
            e.Raise();
        GameEvents.ChangeSong.Raise(3);
        host.Step(5);
        GameEvents.PandaStop.Raise();
        GameEvents.RainStop.Raise();
        host.Step(5);
        return host.Audio.Recording!.Calls.Count(c => c.Kind is AudioCallKind.OneShot or AudioCallKind.Start);
    }

    private static string Replace(string text, string what, string with)
    {
        Assert.Contains(what, text);
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    private const string JumpClips = "\"clips\": [\"jump\", \"jump_2\", \"jump_3\", \"jump_4\"]";
    private const string LandClips = "\"clips\": [\"land\", \"land_2\", \"land_3\", \"land_4\"]";
    private const string WallClips = "\"clips\": [\"wall\", \"wall_2\", \"wall_3\", \"wall_4\"]";
    private const string VoiceClips = "\"clips\": [\"babble\", \"babble_2\", \"babble_3\"]";
    private static readonly string FirstEvent = $$"""{"path": "event:/SFX/SFX_Cat_Jump", "bus": "bus:/SFX", {{JumpClips}}, "pitchVariation": 0.05, "levelVariation": 2}""";

    public static TheoryData<string, int, string> Damaged => new()
    {
        { "truncated", 9, "not valid JSON" },
        { "empty", 1, "not valid JSON" },
        { "null", 1, "not an object with \"buses\" and \"events\"" },
        { "events not a list", 3, "\"events\" is an object, not a list" },
        { "path a number", 4, "\"path\" holds a number where a name belongs" },
        { "clips an object", 4, "event event:/SFX/SFX_Cat_Jump, \"clips\" is an object, not a list or a name" },
        { "clips a number", 4, "event event:/SFX/SFX_Cat_Jump, \"clips\" is a number, not a list or a name" },
        { "one unknown clip alone", 5, "\"clips\" names the clip woof, which no code makes" },
        { "pitch strays too far", 4, "\"pitchVariation\" is 0.8, outside 0 to 0.5" },
        { "negative level variation", 5, "\"levelVariation\" is -2, outside 0 to 12" },
        { "stoppable text", 8, "event event:/VO/VO_Panda, \"stoppable\" is text, not true or false" },
        { "duplicate event", 5, "\"path\" names event:/SFX/SFX_Cat_Jump, which is in the project twice" },
        { "missing path", 5, "\"path\" is missing" },
        { "missing clips", 5, "event event:/SFX/SFX_Cat_Land, \"clips\" is missing" },
        { "missing events", 1, "\"events\" is missing" },
        { "no clips", 5, "\"clips\" needs at least one clip name" },
        { "unknown clip", 6, "\"clips\" names the clip woof, which no code makes" },
        { "unknown bus", 7, "\"bus\" names bus:/Voices, which is not among the buses" },
        { "unknown key", 6, "\"volum\" is not a key of an event" },
        { "huge volume", 6, "\"volume\" is 1e999, outside 0 to 1" },
        { "huge fade", 9, "\"fadeOut\" is 1e30, outside 0 to 60" },
        { "negative crossfade", 12, "\"crossfade\" is -1, outside 0 to 60" },
        { "zero gain range", 12, "\"gainMax\" is 0, outside 0.001 to 1000000" },
        { "NaN", 6, "not valid JSON" },
        { "NaN as text", 6, "\"volume\" is text, not a number" },
        { "switch without its parameter", 12, "\"switch\" names the parameter Song, which the event does not have" },
        { "bad UTF-8", 7, "not UTF-8 text" },
    };

    private static byte[] Damage(string how)
    {
        var t = Original;
        var text = how switch
        {
            "truncated" => t[..t.IndexOf("\"event:/SFX/SFX_Rain\"", StringComparison.Ordinal)],
            "empty" => "",
            "null" => "null",
            "events not a list" => Replace(t, "\"events\": [", "\"events\": {\"x\": [") + "}",
            "path a number" => Replace(t, "\"path\": \"event:/SFX/SFX_Cat_Jump\"", "\"path\": 5"),
            "clips an object" => Replace(t, JumpClips, "\"clips\": {\"jump\": 1}"),
            "clips a number" => Replace(t, JumpClips, "\"clips\": 3"),
            "one unknown clip alone" => Replace(t, LandClips, "\"clips\": \"woof\""),
            "pitch strays too far" => Replace(t, "\"pitchVariation\": 0.05", "\"pitchVariation\": 0.8"),
            "negative level variation" => Replace(t, LandClips + ", \"pitchVariation\": 0.05, \"levelVariation\": 2", LandClips + ", \"pitchVariation\": 0.05, \"levelVariation\": -2"),
            "stoppable text" => Replace(t, "\"stoppable\": true, \"loop\": true, " + VoiceClips, "\"stoppable\": \"yes\", \"loop\": true, " + VoiceClips),
            "duplicate event" => Replace(t, FirstEvent, FirstEvent + ",\n    " + FirstEvent),
            "missing path" => Replace(t, "\"path\": \"event:/SFX/SFX_Cat_Land\", ", ""),
            "missing clips" => Replace(t, ", " + LandClips, ""),
            "missing events" => "{\"buses\": [\"bus:/SFX\"]}",
            "no clips" => Replace(t, LandClips, "\"clips\": []"),
            "unknown clip" => Replace(t, WallClips, "\"clips\": [\"woof\"]"),
            "unknown bus" => Replace(t, "\"path\": \"event:/SFX/SFX_Dream_Start\", \"bus\": \"bus:/SFX\"", "\"path\": \"event:/SFX/SFX_Dream_Start\", \"bus\": \"bus:/Voices\""),
            "unknown key" => Replace(t, WallClips, WallClips + ", \"volum\": 0.8"),
            "huge volume" => Replace(t, WallClips, WallClips + ", \"volume\": 1e999"),
            "huge fade" => Replace(t, "\"fadeOut\": 2.0", "\"fadeOut\": 1e30"),
            "negative crossfade" => Replace(t, "\"crossfade\": 1.5", "\"crossfade\": -1"),
            "zero gain range" => Replace(t, "\"gainMax\": 15", "\"gainMax\": 0"),
            "NaN" => Replace(t, WallClips, WallClips + ", \"volume\": NaN"),
            "NaN as text" => Replace(t, WallClips, WallClips + ", \"volume\": \"NaN\""),
            "switch without its parameter" => Replace(t, "\"switch\": \"Type\"", "\"switch\": \"Song\""),
            "bad UTF-8" => t,
            _ => throw new ArgumentException(how),
        };
        var bytes = Encoding.UTF8.GetBytes(text);
        if (how == "bad UTF-8")
        {
            // A lone continuation byte inside an event's path: the JSON parser alone lets it through.
            var at = bytes.AsSpan().IndexOf("SFX_Dream_Start"u8);
            bytes[at + 3] = 0x80;
        }
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_project_is_named_with_its_line_in_one_log_line_and_the_game_runs_silent(string how, int line, string words)
    {
        var file = PathOf("Pounce.sound.json");
        File.WriteAllBytes(file, Damage(how));

        var (host, logged) = Load(file);
        using (host)
        {
            var only = Assert.Single(logged);
            Assert.StartsWith($"no sound: {file}, line {line}: ", only);
            Assert.Contains(words, only);
            Assert.EndsWith("; the game runs silent", only);
            Assert.Null(host.Audio.Project);
            Assert.Equal(0, Play(host));
        }
    }

    [Fact]
    public void A_single_clip_needs_no_list_around_it()
    {
        var file = PathOf("Pounce.sound.json");
        File.WriteAllText(file, Replace(Original, LandClips, "\"clips\": \"land\""));
        var (host, logged) = Load(file);
        using (host)
        {
            Assert.Empty(logged);
            Assert.Equal(new[] { "land" }, host.Audio.Project!.Find(NewAudioManager.LandPath)!.Clips);
        }
    }

    [Fact]
    public void The_games_own_project_loads_and_sounds()
    {
        var (host, logged) = Load(GameContent.SoundProjectFile);
        using (host)
        {
            Assert.Empty(logged);
            Assert.True(Play(host) >= 6);
        }
    }

    [Fact]
    public void Hundreds_of_random_mutants_either_load_as_a_playable_project_or_are_refused_with_their_line()
    {
        var random = new Random(18);
        var original = Encoding.UTF8.GetBytes(Original);
        byte[][] tokens = ["\""u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "]"u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(),
            "1e999"u8.ToArray(), "-"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "\"x\""u8.ToArray(), [0xFF], [0xC3], "0"u8.ToArray(), "\\u0000"u8.ToArray()];
        var file = PathOf("Pounce.sound.json");
        int loaded = 0, refused = 0;
        for (var n = 0; n < 400; n++)
        {
            var bytes = original.ToList();
            for (var edits = random.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
            {
                var at = random.Next(bytes.Count);
                switch (random.Next(6))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes.RemoveRange(at, Math.Min(random.Next(1, 40), bytes.Count - at)); break;
                    case 2:
                        var length = Math.Min(random.Next(1, 120), bytes.Count - at);
                        bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                        break;
                    case 3: bytes.InsertRange(at, tokens[random.Next(tokens.Length)]); break;
                    case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                    default: (bytes[at], bytes[^1]) = (bytes[^1], bytes[at]); break;
                }
            }
            File.WriteAllBytes(file, bytes.ToArray());

            var (host, logged) = Load(file);
            using (host)
            {
                var mutant = $"mutant {n}: {Encoding.UTF8.GetString(bytes.ToArray())}";
                if (host.Audio.Project is { } project)
                {
                    loaded++;
                    Assert.True(logged.Count == 0, $"{mutant}\nlogged {string.Join(" | ", logged)}");
                    Assert.All(project.Events, e =>
                    {
                        Assert.True(e.Clips.Count > 0 && e.Clips.All(SoundSynth.ClipNames.Contains), mutant);
                        Assert.True(e.Volume is >= 0 and <= 1 && e.FadeOutSeconds is >= 0 and <= 60 && e.CrossfadeSeconds is >= 0 and <= 60
                            && float.IsFinite(e.GainParameterMax) && e.GainParameterMax > 0 && e.Parameters.All(p => float.IsFinite(p.Initial))
                            && e.PitchVariation is >= 0 and <= 0.5f && e.LevelVariation is >= 0 and <= 12, mutant);
                    });
                    Assert.Equal(project.Events.Count, project.Events.Select(e => e.Path).Distinct().Count());
                    Play(host);
                }
                else
                {
                    refused++;
                    var only = Assert.Single(logged);
                    Assert.Matches($"^no sound: {System.Text.RegularExpressions.Regex.Escape(file)}, line [0-9]+: .+; the game runs silent$", only);
                    Assert.Equal(0, Play(host));
                }
            }
        }
        // Both ways out were taken: the mutants are not all broken beyond reading, nor all harmless.
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused");
    }

    [Theory]
    [InlineData("fifo", "it is a FIFO, not a file")]
    [InlineData("device link", "it is a device, not a file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("sparse 100 MB", "it is 104857600 bytes, more than the 65536 it may be")]
    public void A_project_file_that_is_no_file_or_too_big_is_refused_unread_for_less_than_a_normal_load(string kind, string reason)
    {
        var file = PathOf("Pounce.sound.json");
        HostileFiles.Make(kind, file);
        using var host = HeadlessHost.Create();
        host.Log.WriteToConsole = false;
        var logged = new List<string>();
        host.Log.Written += (_, line) => logged.Add(line);
        GameContent.LoadSoundProject(host);
        var (normal, _) = HostileFiles.Cost(() => GameContent.LoadSoundProject(host));
        logged.Clear();

        var (bytes, error) = HostileFiles.Cost(() => GameContent.LoadSoundProject(host, file));

        Assert.Null(error);
        Assert.Equal($"no sound: {file}: cannot be read ({reason}); the game runs silent", Assert.Single(logged));
        Assert.True(bytes < normal, $"refusing it took {bytes} bytes, a normal load {normal}");
    }
}
