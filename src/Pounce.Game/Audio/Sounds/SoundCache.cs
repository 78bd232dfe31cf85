using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Security.Cryptography;
using System.Text;
using Pounce.Host.Platform;

namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// The made sounds, kept between launches in the data folder ("sound-cache"), so a launch reads a
/// few megabytes instead of making over four minutes of music afresh. Each clip is a file as the
/// game plays it (WAV, or QOA for a song); an
/// index names, for the code that made them, each clip's size and checksum. The index is keyed by
/// this code's own identity (the game assembly's build id, which changes with any change to the
/// synthesis) and the sample rate: sounds made by other code are never used. A clip that is
/// missing, damaged or made by other code is made again and written back, with one log line for
/// the lot; the files are read with size limits and written whole, by rename.
/// </summary>
public static class SoundCache
{
    public const string FolderName = "sound-cache";
    public const string IndexName = "index";

    /// <summary>Bumped when the cache's own layout changes.</summary>
    private const int Layout = 1;

    /// <summary>The biggest clip the game makes is a song of under two minutes: 10 MB as 16-bit WAV.</summary>
    public const long MaxClipBytes = 32L << 20;

    private const long MaxIndexBytes = 64 << 10;

    /// <summary>What this build's sounds are made by: the index of a cache made by anything else is not used.</summary>
    public static string Key { get; } = MakeKey();

    /// <summary>
    /// Each named clip as the game plays it (a song as QOA, the rest as WAV), from the cache in <paramref name="dataFolder"/> where it
    /// holds them whole, made afresh (in parallel) otherwise. Without a data folder nothing is kept.
    /// </summary>
    public static Dictionary<string, byte[]> Load(string? dataFolder, IReadOnlyCollection<string> names, Log log, CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        var folder = dataFolder == null ? null : Path.Combine(dataFolder, FolderName);
        var found = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var problems = new List<string>();
        var index = folder == null ? null : ReadIndex(folder, problems);
        if (index != null)
        {
            foreach (var name in names)
            {
                if (!index.TryGetValue(name, out var entry))
                {
                    problems.Add($"{name} is not in it");
                    continue;
                }
                if (ReadClip(folder!, name, entry, problems) is { } bytes) found[name] = bytes;
            }
        }

        var missing = names.Where(n => !found.ContainsKey(n)).Distinct().ToArray();
        if (missing.Length == 0)
        {
            log.Info(string.Create(CultureInfo.InvariantCulture, $"sounds read from the cache in {clock.ElapsedMilliseconds} ms: {found.Count} clips"));
            return found;
        }
        var made = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        // The songs first: they take longest, and the effects fill in beside them.
        var order = missing.OrderByDescending(SoundSynth.IsSong).ToArray();
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { CancellationToken = stop }, name => made[name] = Encode(name));
        foreach (var (name, bytes) in made) found[name] = bytes;
        // Making the songs leaves a few hundred megabytes of buffers behind; handing them back now
        // keeps a first launch from holding them for the rest of its run.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var why = problems.Count == 0 ? "no cache yet" : $"the cache: {problems[0]}{(problems.Count > 1 ? $", and {problems.Count - 1} more" : "")}";
        var notKept = "";
        var kept = folder != null && Write(folder, index, made, found, out notKept) ? "kept in the cache" : folder == null ? "not kept (no data folder)" : $"not kept ({notKept})";
        var line = string.Create(CultureInfo.InvariantCulture, $"sounds made in {clock.ElapsedMilliseconds} ms: {made.Count} clips ({why}), {kept}");
        // A cache that is damaged, or cannot be kept, is worth a warning; one made for another version is not.
        if (problems.Any(p => p.Contains("damaged", StringComparison.Ordinal) || p.Contains("cannot be read", StringComparison.Ordinal)) || (folder != null && notKept.Length > 0)) log.Warning(line);
        else log.Info(line);
        return found;
    }

    /// <summary>A clip as the game holds it: the songs compressed, the effects as plain WAV.</summary>
    public static byte[] Encode(string clip)
    {
        var samples = SoundSynth.Render(clip) ?? Array.Empty<float>();
        return SoundSynth.IsSong(clip) ? QoaFile.Encode(samples, SoundSynth.SampleRate) : WaveFile.Encode(samples, SoundSynth.SampleRate);
    }

    /// <summary>The clip's file in the cache folder.</summary>
    public static string FileName(string clip) => clip + (SoundSynth.IsSong(clip) ? ".qoa" : ".wav");

    private static string MakeKey()
    {
        var identity = $"{Layout} {typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId} {SoundSynth.SampleRate}";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(identity)));
    }

    private sealed record Entry(long Length, string Sha256);

    // The index's clips, or null (with the reason) when there is none fit to use.
    private static Dictionary<string, Entry>? ReadIndex(string folder, List<string> problems)
    {
        var path = Path.Combine(folder, IndexName);
        string text;
        try
        {
            if (SafeFile.KindOf(path) == FileKind.Missing) return null;
            text = SafeFile.ReadAllText(path, MaxIndexBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"its index cannot be read: {SafeFile.Describe(e, path)}");
            return null;
        }
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 2 || lines[0] != $"pounce sound cache {Layout}" || !lines[1].StartsWith("key ", StringComparison.Ordinal))
        {
            problems.Add("its index is damaged");
            return null;
        }
        if (lines[1] != "key " + Key)
        {
            problems.Add("it was made by another version of the game");
            return null;
        }
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(2))
        {
            var parts = line.Split(' ');
            if (parts.Length != 3 || !SafeName(parts[0]) || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var length)
                || length > MaxClipBytes || parts[2].Length != 64)
            {
                problems.Add("its index is damaged");
                return null;
            }
            entries[parts[0]] = new Entry(length, parts[2]);
        }
        return entries;
    }

    private static byte[]? ReadClip(string folder, string name, Entry entry, List<string> problems)
    {
        var path = Path.Combine(folder, FileName(name));
        try
        {
            var bytes = SafeFile.ReadAllBytes(path, entry.Length);
            if (bytes.LongLength == entry.Length && Convert.ToHexString(SHA256.HashData(bytes)) == entry.Sha256) return bytes;
            problems.Add($"{FileName(name)} is damaged");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{FileName(name)} cannot be read: {SafeFile.Describe(e, path)}");
        }
        return null;
    }

    // The new clips first, then the index that vouches for them: a crash between leaves an index
    // that names the old files' checksums, and those clips are simply made again.
    private static bool Write(string folder, Dictionary<string, Entry>? old, IReadOnlyDictionary<string, byte[]> made, Dictionary<string, byte[]> all, out string why)
    {
        why = "";
        var at = folder;
        try
        {
            if (SafeFile.KindOf(folder) != FileKind.Folder) Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in made)
            {
                if (!SafeName(name)) continue;
                at = Path.Combine(folder, FileName(name));
                SafeFile.Replace(at, bytes);
            }
            var index = new StringBuilder();
            index.Append(CultureInfo.InvariantCulture, $"pounce sound cache {Layout}\nkey {Key}\n");
            // Clips of the old index that this launch did not ask for stay listed: another build of
            // the same code may want them.
            var entries = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
            if (old != null) foreach (var (name, entry) in old) entries[name] = entry;
            foreach (var (name, bytes) in all)
            {
                if (SafeName(name)) entries[name] = new Entry(bytes.LongLength, Convert.ToHexString(SHA256.HashData(bytes)));
            }
            foreach (var (name, entry) in entries) index.Append(CultureInfo.InvariantCulture, $"{name} {entry.Length} {entry.Sha256}\n");
            at = Path.Combine(folder, IndexName);
            SafeFile.Replace(at, Encoding.UTF8.GetBytes(index.ToString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{Path.GetFileName(at)}: {SafeFile.Describe(e, at)}";
            return false;
        }
    }

    // Clip names are the synthesiser's own, but a file name is made of them: letters, digits, '_'.
    private static bool SafeName(string name) => name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
