using Pounce.Game.Audio.Sounds;
using Pounce.Host.Platform;

namespace Pounce.Game.Tests.Audio;

public sealed class SoundCacheTests : IDisposable
{
    private static readonly string[] Names = { "jump", "wall" };

    private readonly string data = Directory.CreateTempSubdirectory("pounce-cache-").FullName;
    private readonly List<(LogLevel Level, string Line)> logged = new();
    private readonly Log log = new() { WriteToConsole = false };

    public SoundCacheTests() => log.Written += (level, line) => logged.Add((level, line));

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private string Cache(string file) => Path.Combine(data, SoundCache.FolderName, file);

    private static byte[] Made(string name) => SoundCache.Encode(name);

    private Dictionary<string, byte[]> Load()
    {
        logged.Clear();
        return SoundCache.Load(data, Names, log);
    }

    [Fact]
    public void The_first_launch_makes_the_sounds_and_keeps_them_and_the_next_reads_the_same_bytes_back()
    {
        var first = Load();
        Assert.Contains("sounds made", Assert.Single(logged).Line);
        Assert.All(Names, n => Assert.Equal(Made(n), first[n]));
        Assert.True(File.Exists(Cache("jump.wav")) && File.Exists(Cache(SoundCache.IndexName)));

        var second = Load();
        var line = Assert.Single(logged);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("sounds read from the cache", line.Line);
        Assert.All(Names, n => Assert.Equal(first[n], second[n]));

        // A launch that wants fewer clips (another sound project) leaves the others listed.
        SoundCache.Load(data, new[] { "jump", "land" }, log);
        Load();
        Assert.StartsWith("sounds read from the cache", Assert.Single(logged).Line);
    }

    public static TheoryData<string, string, LogLevel> Damage => new()
    {
        { "a clip cut short", "wall.wav is damaged", LogLevel.Warning },
        { "a clip with one byte changed", "wall.wav is damaged", LogLevel.Warning },
        { "a clip grown", "wall.wav cannot be read", LogLevel.Warning },
        { "a clip gone", "wall.wav cannot be read", LogLevel.Warning },
        { "a folder for a clip", "wall.wav cannot be read", LogLevel.Warning },
        { "an index of garbage", "its index is damaged", LogLevel.Warning },
        { "an index with a bad size", "its index is damaged", LogLevel.Warning },
        { "an index line cut short", "its index is damaged", LogLevel.Warning },
        { "an index naming a file outside the cache", "its index is damaged", LogLevel.Warning },
        { "an index of another layout", "its index is damaged", LogLevel.Warning },
        { "a folder for the index", "its index cannot be read", LogLevel.Warning },
        { "an index from other code", "made by another version of the game", LogLevel.Info },
        { "an index without a clip", "wall is not in it", LogLevel.Info },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_cache_is_made_again_with_one_log_line_and_then_read_cleanly(string how, string words, LogLevel level)
    {
        Load();
        var wall = Cache("wall.wav");
        var index = Cache(SoundCache.IndexName);
        var text = File.ReadAllText(index);
        switch (how)
        {
            case "a clip cut short": File.WriteAllBytes(wall, File.ReadAllBytes(wall)[..1000]); break;
            case "a clip with one byte changed":
                var bytes = File.ReadAllBytes(wall);
                bytes[bytes.Length / 2] ^= 1;
                File.WriteAllBytes(wall, bytes);
                break;
            case "a clip grown": File.AppendAllText(wall, "more"); break;
            case "a clip gone": File.Delete(wall); break;
            case "a folder for a clip":
                File.Delete(wall);
                Directory.CreateDirectory(wall);
                break;
            case "an index of garbage": File.WriteAllText(index, "\0\0 nothing here"); break;
            case "an index with a bad size": File.WriteAllText(index, text.Replace(" " + new FileInfo(wall).Length + " ", " -5 ")); break;
            case "an index line cut short": File.WriteAllText(index, text.Replace(" " + new FileInfo(wall).Length + " ", " 12\n" + new FileInfo(wall).Length + " ")); break;
            case "an index naming a file outside the cache": File.WriteAllText(index, text.Replace("\nwall ", "\n../wall ")); break;
            case "an index of another layout": File.WriteAllText(index, text.Replace("pounce sound cache 1", "pounce sound cache 2")); break;
            case "a folder for the index":
                File.Delete(index);
                Directory.CreateDirectory(index);
                break;
            case "an index from other code": File.WriteAllText(index, text.Replace(SoundCache.Key, new string('0', 64))); break;
            case "an index without a clip": File.WriteAllText(index, string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("wall ", StringComparison.Ordinal)))); break;
        }

        var again = Load();
        var line = Assert.Single(logged);
        Assert.Equal(level, line.Level);
        Assert.Contains("sounds made", line.Line);
        Assert.Contains(words, line.Line);
        Assert.All(Names, n => Assert.Equal(Made(n), again[n]));

        if (how.StartsWith("a folder for", StringComparison.Ordinal))
        {
            // Not a file the game may write over: kept as it is, the sounds still play.
            Assert.Contains("not kept", line.Line);
            Assert.True(Directory.Exists(wall) || Directory.Exists(index));
            return;
        }
        Assert.Contains("kept in the cache", line.Line);
        Load();
        Assert.StartsWith("sounds read from the cache", Assert.Single(logged).Line);
    }

    [Fact]
    public void A_song_is_kept_compressed()
    {
        var first = SoundCache.Load(data, new[] { "song_menu" }, log);
        Assert.True(QoaFile.IsQoa(first["song_menu"]));
        Assert.True(File.Exists(Cache("song_menu.qoa")));
        logged.Clear();
        Assert.Equal(first["song_menu"], SoundCache.Load(data, new[] { "song_menu" }, log)["song_menu"]);
        Assert.StartsWith("sounds read from the cache", Assert.Single(logged).Line);
    }

    [Fact]
    public void A_file_where_the_cache_belongs_is_left_alone_and_the_sounds_still_play()
    {
        File.WriteAllText(Path.Combine(data, SoundCache.FolderName), "mine");
        var made = Load();
        var line = Assert.Single(logged);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("not kept (sound-cache: ", line.Line);
        Assert.Equal(Made("wall"), made["wall"]);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(data, SoundCache.FolderName)));
    }

    [Fact]
    public void Making_stops_when_the_game_no_longer_wants_the_sounds()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => SoundCache.Load(data, Names, log, stop.Token));
        Assert.False(File.Exists(Cache(SoundCache.IndexName)));
    }

    [Fact]
    public void Without_a_data_folder_the_sounds_are_made_and_nothing_is_written()
    {
        var made = SoundCache.Load(null, Names, log);
        Assert.Contains("not kept (no data folder)", Assert.Single(logged).Line);
        Assert.Equal(Made("jump"), made["jump"]);
        Assert.False(Directory.Exists(Cache("")));
    }
}
