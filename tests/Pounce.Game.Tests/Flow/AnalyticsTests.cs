/*
 * Checks analytics events as they land on disk, one JSON object to a line, and the identity they
 * carry: the install identifier and the device model. The event tests put a JsonLinesAnalytics on
 * the host, raise events through DevAnalytics and flush before they look at the file. The
 * identifier and model tests call DeviceInfo directly on files they prepare. xunit makes a new
 * instance for each test case, so each has its own data folder and host.
 */
using System.Numerics;
using System.Text.Json;
using Pounce.Game.Flow;
using Pounce.Game.Services;
using Pounce.Host.Platform;
using Pounce.Host.Services;
using Pounce.Host.Testing;
using Pounce.Host;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")] // the install identifier and the records the host reads are process-wide
public sealed class AnalyticsTests : IDisposable
{
    private readonly string folder = HeadlessHost.FreshDataFolder();
    private readonly GameHost host;

    public AnalyticsTests()
    {
        // Comes before the host is created, because the host reads the records.
        GameRecords.ResetForTests();
        host = HeadlessHost.Create(dataFolder: folder);
        // A fixed model makes the user text predictable on whatever machine runs the tests.
        host.PlatformServices.DeviceModel = "Test Box 3000";
    }

    public void Dispose()
    {
        // The host goes first, as it works in the folder that is deleted below.
        host.Dispose();
        GameRecords.ResetForTests();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private string[] Lines() => File.ReadAllLines(Path.Combine(folder, JsonLinesAnalytics.FileName));

    [Fact]
    public void Each_event_is_one_line_with_its_parameters_in_order_and_their_kinds()
    {
        // The clock is passed in, so the written time can be compared to the millisecond.
        var file = new JsonLinesAnalytics(folder, host.Log, () => new DateTimeOffset(2026, 12, 23, 5, 40, 0, TimeSpan.Zero));
        host.PlatformServices.Analytics = file;
        DevAnalytics.OpenedGame(host);
        DevAnalytics.ClosedGame(host, 52.5f, "01:15.50", 12, new Vector2(772.2f, -8f));
        // Waits up to 5 s for the events to reach the file; reading the lines before this could
        // miss them.
        file.Flush(TimeSpan.FromSeconds(5));

        var lines = Lines();
        Assert.Equal(2, lines.Length);
        // The identifier was made while the events were sent, so it is read back from its file
        // here; Trim drops a line end.
        var id = File.ReadAllText(Path.Combine(folder, DeviceInfo.InstallIdFile)).Trim();
        var user = $"Test Box 3000 - {id}";
        Assert.Equal(user, DevAnalytics.GetUniqueUserID(host));

        using var opened = JsonDocument.Parse(lines[0]);
        Assert.Equal("OpenedGame", opened.RootElement.GetProperty("name").GetString());
        Assert.Equal("2026-12-23T05:40:00.000+00:00", opened.RootElement.GetProperty("time").GetString());
        Assert.Equal(new[] { ("User", "text", user) }, Parameters(opened));

        using var closed = JsonDocument.Parse(lines[1]);
        Assert.Equal("ClosedGame", closed.RootElement.GetProperty("name").GetString());
        // The array compares order as well as content. 772.2f has no exact binary form, so
        // widening it to double shows extra digits, and the expected text is made by the same
        // widening instead of being typed as 772.2.
        Assert.Equal(new[]
        {
            ("User", "text", user),
            ("Max Height", "number", "52.5"),
            ("Time", "text", "01:15.50"),
            ("Number of Jumps", "integer", "12"),
            ("Player Position X", "number", ((double)772.2f).ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
            ("Player Position Y", "number", "-8"),
        }, Parameters(closed));
    }

    /// <summary>
    /// Turns the parameters into tuples in file order. Strings are unquoted and other values keep
    /// their raw JSON text, so a number written as -8 is compared as "-8".
    /// </summary>
    private static (string, string, string)[] Parameters(JsonDocument line) =>
        line.RootElement.GetProperty("parameters").EnumerateArray().Select(p => (
            p.GetProperty("name").GetString()!,
            p.GetProperty("kind").GetString()!,
            p.GetProperty("value") is { ValueKind: JsonValueKind.String } text ? text.GetString()! : p.GetProperty("value").GetRawText())).ToArray();

    [Fact]
    public void Turned_off_nothing_is_written()
    {
        var file = new JsonLinesAnalytics(folder, host.Log);
        host.PlatformServices.Analytics = file;
        host.PlatformServices.AnalyticsEnabled = false;
        DevAnalytics.OpenedGame(host);
        DevAnalytics.ClosedGame(host, 1, "00.10", 1, Vector2.One);
        file.Flush(TimeSpan.FromSeconds(5));
        // Not even an empty file may appear, so the test looks for the file and not for its lines.
        Assert.False(File.Exists(Path.Combine(folder, JsonLinesAnalytics.FileName)));
        Assert.False(File.Exists(Path.Combine(folder, DeviceInfo.InstallIdFile)), "no identifier is made for events that are not sent");
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("giant")]
    public void An_install_identifier_path_that_is_no_file_gives_one_for_this_launch_and_is_left_as_it_is(string kind)
    {
        // On other systems the cases end here and count as passed.
        if (!OperatingSystem.IsLinux()) return; // FIFOs and sparse files as Linux makes them
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, DeviceInfo.InstallIdFile);
        switch (kind)
        {
            case "fifo":
                // Opening a FIFO to read blocks until something opens it to write, so code that
                // opened this path without looking first would hang.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!) mkfifo.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // 2L << 30 is 2,147,483,648 bytes. SetLength makes the file sparse, so it has that
                // length without filling the disk.
                using (var giant = File.Create(path)) giant.SetLength(2L << 30);
                break;
        }
        var before = SafeFile.KindOf(path);
        var log = new Log { WriteToConsole = false };
        var warnings = new List<string>();
        log.Written += (level, message) => { if (level != LogLevel.Info) warnings.Add(message); };

        // The counter covers this thread only, so work on other threads does not blur it. Reading
        // the giant file into memory would go far past the 64 KiB allowed below.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var id = DeviceInfo.InstallId(folder, log);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // 32 lowercase hex digits: a GUID without dashes.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(allocated < 64 * 1024, $"looking at it took {allocated} bytes");
        Assert.Contains(DeviceInfo.InstallIdFile, Assert.Single(warnings));
        // The odd path must still be what it was, neither replaced by a regular file nor removed.
        Assert.Equal(before, SafeFile.KindOf(path));
        if (kind == "giant") Assert.Equal(2L << 30, new FileInfo(path).Length);
    }

    [Theory]
    [InlineData(null)] // first launch
    [InlineData("not a guid\n")] // a damaged file
    public void The_install_identifier_is_made_once_and_kept(string? before)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, DeviceInfo.InstallIdFile);
        if (before != null) File.WriteAllText(path, before);
        var log = new Log { WriteToConsole = false };
        var first = DeviceInfo.InstallId(folder, log);
        Assert.Matches("^[0-9a-f]{32}$", first);
        // The second call has to find what the first one wrote, also where a damaged file was
        // there before.
        Assert.Equal(first, DeviceInfo.InstallId(folder, log));
    }

    [Fact]
    public void The_model_is_the_product_name_or_else_the_system_description()
    {
        var named = Path.Combine(folder, "product_name");
        Directory.CreateDirectory(folder);
        File.WriteAllText(named, "ThinkPad X1 Carbon\n");
        Assert.Equal("ThinkPad X1 Carbon", DeviceInfo.Model(named));
        // This filler text counts as no name at all, so the system description is used, just as
        // for the missing file below.
        File.WriteAllText(named, "To Be Filled By O.E.M.\n");
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, DeviceInfo.Model(named));
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, DeviceInfo.Model(Path.Combine(folder, "missing")));
    }
}
