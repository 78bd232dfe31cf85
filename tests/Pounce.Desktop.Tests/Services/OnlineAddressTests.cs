using Pounce.Desktop.Services;
using Pounce.Desktop.Settings;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Tests.Services;

public class OnlineAddressTests
{
    [Theory]
    [InlineData("https://scores.example.org", "https://scores.example.org/")]
    [InlineData(" https://scores.example.org/pounce ", "https://scores.example.org/pounce/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080/")]
    [InlineData("http://localhost:5080", "http://localhost:5080/")]
    public void Https_anywhere_and_http_to_this_machine_are_taken(string written, string used) =>
        Assert.Equal(used, OnlineAddress.Accepted(written, out _)?.AbsoluteUri);

    [Theory]
    [InlineData("http://example.org", "plain http to another machine")]
    [InlineData("http://127.0.0.2:5080", "plain http to another machine")]
    [InlineData("http://10.0.0.5", "plain http to another machine")]
    [InlineData("ftp://127.0.0.1", "not an https:// address")]
    [InlineData("scores.example.org", "not an https:// address")]
    [InlineData("https://kit:hunter2@scores.example.org", "holds a user, query or fragment")]
    [InlineData("https://scores.example.org/?key=1", "holds a user, query or fragment")]
    [InlineData("https://scores.example.org/#top", "holds a user, query or fragment")]
    public void Anything_else_is_refused_saying_why(string written, string why)
    {
        Assert.Null(OnlineAddress.Accepted(written, out var problem));
        Assert.Contains(why, problem);
    }

    [Fact]
    public void A_refused_address_is_said_on_one_line_of_bounded_length()
    {
        Assert.Null(OnlineAddress.Accepted("http://example.org/\nfake: log line" + new string('a', 500), out var problem));
        Assert.DoesNotContain('\n', problem!);
        Assert.InRange(problem!.Length, 1, 200);
    }

    [Theory]
    [InlineData("""{ "service": "https://scores.example.org" }""", "https://scores.example.org", false)]
    [InlineData("""{ "service": null }""", null, false)]
    [InlineData("""{ "service": 5080 }""", null, true)]
    public void The_settings_file_gives_the_address_as_written(string json, string? service, bool warned)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), json);
        using var log = new Log { WriteToConsole = false };
        var warnings = new List<string>();
        log.Written += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        Assert.Equal(service, DesktopSettings.Load(temp.Path, log).Service);
        Assert.Equal(warned, warnings.Count == 1);
    }
}

public class OnlineBackoffTests
{
    [Fact]
    public void Waits_double_up_to_the_most_each_shortened_by_at_most_a_fifth_and_start_again_after_a_success()
    {
        var backoff = new OnlineBackoff(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(5));
        var full = new[] { 2.0, 4, 8, 16, 32, 64, 128, 256, 300, 300 };
        foreach (var most in full) Assert.InRange(backoff.Next().TotalSeconds, most * 0.8, most);
        for (var i = 0; i < 100; i++) Assert.InRange(backoff.Next().TotalSeconds, 240, 300); // no overflow after many failures
        backoff.Reset();
        Assert.InRange(backoff.Next().TotalSeconds, 1.6, 2);
    }
}
