/*
 * Checks how SafeFile reads, replaces and appends to files on Linux when the path holds a plain
 * file, a link or something else. Reads meet FIFOs, folders, devices, oversized files and bad
 * UTF-8. Writes meet links, which are followed or refused according to their folder, target and
 * owner, and files whose owner, group and mode must outlast a replacement. The files are built in
 * a temporary folder that Dispose deletes, with Make creating the odd ones and Chown changing
 * owners in the test that needs root.
 */
using System.Text;
using Pounce.Host.Platform;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Files;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// The reasons in Hostile spell out this number, and 4097 for one byte over, so they must
    /// change together with it.
    /// </summary>
    private const long Limit = 4096;
    /// <summary>
    /// A user id, and through Chown a group id, other than the 0 of root, under which its test
    /// runs. No such account has to exist, because chown takes bare numbers.
    /// </summary>
    private const uint OtherUser = 4321;

    private readonly string folder = Directory.CreateTempSubdirectory("pounce-safefile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Pairs what Make creates with the exact reason expected. Opening a FIFO to read would wait
    /// for a writer that never comes, and /dev/zero has no end, so these have to be recognised
    /// before any content is read.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "fifo", "it is a FIFO, not a file" },
        { "folder", "it is a folder, not a file" },
        { "device link", "it is a device, not a file" },
        { "sparse 2 GB", "it is 2147483648 bytes, more than the 4096 it may be" },
        { "one byte over", "it is 4097 bytes, more than the 4096 it may be" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_that_is_no_small_regular_file_is_refused_at_once_without_reading_it(string what, string reason)
    {
        var path = PathOf("CatData.dat");
        Make(what, path);
        // Taken before the call so that the check below covers the whole refusal, exception
        // included: less than 64 KB, where loading the sparse file would take 2 GB.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<UnreadableFileException>(() => SafeFile.ReadAllBytes(path, Limit));
        Assert.Equal(reason, refused.Reason);
        // Refusing costs a look at the file, not its content.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        Assert.Contains("CatData.dat", refused.Message);
    }

    [Fact]
    public void A_file_at_its_limit_and_an_empty_one_are_read_whole()
    {
        var path = PathOf("at-limit");
        // Exactly 4096 bytes must pass while 4097 are refused, so the limit is inclusive. Random
        // content would show up a read that lost or repeated a part.
        var content = new byte[Limit];
        Random.Shared.NextBytes(content);
        File.WriteAllBytes(path, content);
        Assert.Equal(content, SafeFile.ReadAllBytes(path, Limit));
        File.WriteAllBytes(path, []);
        Assert.Empty(SafeFile.ReadAllBytes(path, Limit));
        // A missing file raises the ordinary FileNotFoundException, so a caller can tell absent
        // from refused.
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(PathOf("missing"), Limit));
    }

    [UnixFact]
    public void A_file_that_says_it_is_small_but_goes_on_is_read_no_further_than_its_limit()
    {
        // The system's own files say they hold nothing and then go on, as a file growing while it
        // is read does.
        var refused = Assert.Throws<UnreadableFileException>(() => SafeFile.ReadAllBytes("/proc/self/status", 64));
        Assert.True(refused.TooBig);
        // This reason names no actual size, unlike those for regular files: reading stops beyond
        // 64 bytes, so the full length is not known.
        Assert.Equal("it is more than the 64 bytes it may be", refused.Reason);
        // With room enough the same file must be read to its end despite its reported length of 0.
        // VmRSS stands well past the first 64 bytes, so finding it shows that reading went on.
        Assert.Contains("VmRSS", Encoding.ASCII.GetString(SafeFile.ReadAllBytes("/proc/self/status", 64 * 1024)));
    }

    [Theory]
    [InlineData(new byte[] { (byte)'a', (byte)'\n', (byte)'b', (byte)'\n', 0xC3, 0x28 }, 3)]
    [InlineData(new byte[] { 0xFF, (byte)'\n' }, 1)]
    public void Text_that_is_not_utf8_names_its_line(byte[] bytes, int line)
    {
        var path = PathOf("scene.json");
        File.WriteAllBytes(path, bytes);
        var refused = Assert.Throws<UnreadableFileException>(() => SafeFile.ReadAllText(path, Limit));
        Assert.Equal(line, refused.Line);
        Assert.Equal($"line {line} is not UTF-8 text", refused.Reason);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark()
    {
        var path = PathOf("text");
        // The two-byte ä after the mark shows that only the mark is dropped and the rest is still
        // decoded as UTF-8.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "ä1"u8]);
        Assert.Equal("ä1", SafeFile.ReadAllText(path, Limit));
    }

    [UnixFact]
    public void A_link_in_the_players_own_folder_is_written_through_and_the_target_keeps_its_mode()
    {
        var target = PathOf("elsewhere");
        File.WriteAllText(target, "old");
        // Owner-only access differs from the mode a new file usually gets, so a replacement that
        // did not carry the mode over would fail below.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var link = PathOf("settings.json");
        File.CreateSymbolicLink(link, target);
        // Only the owner can add entries to this folder, so no other ordinary user could have put
        // the link there. The refused case further down opens the folder to everyone.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Equal(ReplaceResult.Replaced, SafeFile.Replace(link, "new"u8));

        Assert.Equal("new", File.ReadAllText(target));
        // LinkTarget is null for a regular file, so this shows that the link was kept and not
        // replaced by the new content.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [UnixFact]
    public void A_link_planted_under_the_temporary_name_is_not_written_through()
    {
        var path = PathOf("CatData.dat");
        File.WriteAllText(path, "1\n2\n");
        var victim = PathOf("victim");
        File.WriteAllText(victim, "untouched");
        // If the write followed this link, the new text would land in victim. The checks below
        // want victim as it was and the temporary name gone.
        File.CreateSymbolicLink(path + ".tmp", victim);

        Assert.Equal(ReplaceResult.Replaced, SafeFile.Replace(path, "3\n4\n"u8));

        Assert.Equal("3\n4\n", File.ReadAllText(path));
        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Each case names a setup in the switch below and a part of the reason, which is matched with
    /// Contains.
    /// </summary>
    public static TheoryData<string, string> RefusedLinks => new()
    {
        { "folder others can write", "can be written by other users" },
        { "dangling", "it points at nothing" },
        { "to a fifo", "it is a FIFO, not a file" },
        { "loop", "loop of links" },
    };

    [Theory]
    [MemberData(nameof(RefusedLinks))]
    public void A_link_that_could_have_been_planted_is_not_written_through(string what, string reason)
    {
        // A Theory is not skipped by UnixFact, so on other systems each case returns here and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var link = PathOf("CatData.dat");
        var target = PathOf("target");
        switch (what)
        {
            case "folder others can write":
                File.WriteAllText(target, "theirs");
                // All nine permission bits are set, so every user may create or swap entries here.
                // That alone must be enough for a refusal, although the target is an ordinary file
                // of the same user.
                File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
                File.CreateSymbolicLink(link, target);
                break;
            case "dangling":
                File.CreateSymbolicLink(link, PathOf("nothing"));
                break;
            case "to a fifo":
                Make("fifo", target);
                File.CreateSymbolicLink(link, target);
                break;
            case "loop":
                File.CreateSymbolicLink(link, PathOf("other"));
                File.CreateSymbolicLink(PathOf("other"), link);
                break;
        }

        var refused = Assert.Throws<LinkRefusedException>(() => SafeFile.Replace(link, "written"u8));
        Assert.Contains(reason, refused.Reason);
        // A refusal must leave the link in place and, in the first case, the target's text as
        // well.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        if (what == "folder others can write") Assert.Equal("theirs", File.ReadAllText(target));
        // Appending refuses the same links as replacing. Dispose is reached only if no exception
        // comes, and then closes the opened file.
        Assert.Throws<LinkRefusedException>(() => SafeFile.OpenAppend(link).Dispose());
    }

    [UnixFact(NeedsRoot = true)]
    public void A_link_to_another_users_file_is_refused_and_a_replaced_file_keeps_its_owner_group_and_mode()
    {
        // Mode 755 lets others enter but not write, so the refusal below comes from the target's
        // owner and not from the folder.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var theirs = PathOf("shadow");
        File.WriteAllText(theirs, "secret");
        Chown(theirs, OtherUser);
        var link = PathOf("UnlockData.dat");
        File.CreateSymbolicLink(link, theirs);
        Assert.Throws<LinkRefusedException>(() => SafeFile.Replace(link, "1\n2\n3\n"u8));
        Assert.Equal("secret", File.ReadAllText(theirs));
        // Read under the same rule: a planted link's target never reaches the game (or its log).
        Assert.Throws<LinkRefusedException>(() => SafeFile.ReadAllBytes(link, Limit, plantedLinkRule: true));

        // This path is no link, so a different owner is no ground for refusal: the content changes
        // while owner, group and mode stay.
        var players = PathOf("CatData.dat");
        File.WriteAllText(players, "1\n2\n");
        Chown(players, OtherUser);
        File.SetUnixFileMode(players, (UnixFileMode)0b110_100_000);
        Assert.Equal(ReplaceResult.Replaced, SafeFile.Replace(players, "3\n4\n"u8));
        Assert.Equal("3\n4\n", File.ReadAllText(players));
        Assert.Equal((UnixFileMode)0b110_100_000, File.GetUnixFileMode(players));
        Assert.Equal($"{OtherUser}:{OtherUser}", HostileFiles.Run("stat", "-c", "%u:%g", players).Trim());

        // A system file's group (shadow, say) stays when only the group differs from the writer's.
        var grouped = PathOf("SaveData.dat");
        File.WriteAllText(grouped, "old");
        // Owner 0 is root, the user this test runs as, so only the group, 4321, differs from the
        // writer's.
        HostileFiles.Run("chown", $"0:{OtherUser}", grouped);
        SafeFile.Replace(grouped, "new"u8);
        Assert.Equal($"0:{OtherUser}", HostileFiles.Run("stat", "-c", "%u:%g", grouped).Trim());
    }

    [UnixFact]
    public void Writing_over_a_fifo_or_a_folder_is_refused_at_once()
    {
        var fifo = PathOf("settings.json");
        // Nobody reads this FIFO, so an ordinary open for writing would wait without end; both
        // calls have to recognise it first.
        Make("fifo", fifo);
        Assert.Equal("it is a FIFO, not a file", Assert.Throws<UnreadableFileException>(() => SafeFile.Replace(fifo, "{}"u8)).Reason);
        Assert.Equal("it is a FIFO, not a file", Assert.Throws<UnreadableFileException>(() => SafeFile.OpenAppend(fifo).Dispose()).Reason);
        Directory.CreateDirectory(PathOf("pounce.log"));
        Assert.Throws<UnreadableFileException>(() => SafeFile.OpenAppend(PathOf("pounce.log")).Dispose());
    }

    /// <summary>
    /// Creates at the path the kind of entry that the name stands for. An unknown name creates
    /// nothing, so a misspelt case in Hostile fails with FileNotFoundException in place of the
    /// expected refusal.
    /// </summary>
    private void Make(string what, string path)
    {
        switch (what)
        {
            case "fifo": HostileFiles.Make("fifo", path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "device link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "sparse 2 GB":
                // SetLength gives the file its size without writing content. 2147483648 is one
                // more than an int can hold, so the size has to be handled as a long.
                using (var f = File.Create(path)) f.SetLength(2L * 1024 * 1024 * 1024);
                break;
            case "one byte over": File.WriteAllBytes(path, new byte[Limit + 1]); break;
        }
    }

    private static void Chown(string path, uint uid) => HostileFiles.Run("chown", $"{uid}:{uid}", path);
}
