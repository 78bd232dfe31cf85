using Pounce.Game.Replay;

namespace Pounce.Desktop.Tests;

public class ScoresReplayRunTests(RecordedParRoute par) : IClassFixture<RecordedParRoute>
{
    private static string Scores(string data)
    {
        var output = new StringWriter();
        Assert.Equal(0, Cli.Run(["scores", "--data-dir", data], output, TextWriter.Null, TextReader.Null));
        return output.ToString();
    }

    [Fact]
    public void Each_row_of_a_won_climb_names_its_replay_which_plays_it_again()
    {
        var name = Path.GetFileName(par.Replay);
        var rows = Scores(par.Data).Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith('*')).ToList();
        Assert.Equal(2, rows.Count); // fewest jumps and fastest time
        Assert.All(rows, r => Assert.EndsWith("  replay: " + name, r));

        var (code, output, error) = PounceProcess.Run(["replay", name, "--headless", "--data-dir", par.Data]);
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains("finished: yes", output);
    }

    [Fact]
    public void A_replay_whose_result_is_not_the_rows_score_or_that_is_damaged_is_not_named()
    {
        var data = par.File("other");
        var replays = Path.Combine(data, ReplayRecorder.Folder);
        Directory.CreateDirectory(replays);
        File.Copy(Path.Combine(par.Data, "leaderboard.db"), Path.Combine(data, "leaderboard.db"));
        // Its rows as a file from before rows named their replay: each is looked for again here.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "leaderboard.db")};Pooling=False"))
        {
            c.Open();
            using var drop = c.CreateCommand();
            drop.CommandText = "ALTER TABLE scores DROP COLUMN replay";
            drop.ExecuteNonQuery();
        }
        var stamp = Path.GetFileNameWithoutExtension(par.Replay)["climb-".Length..];
        // The same moment, but another climb: the best by jumps of a slower one would not do either.
        File.WriteAllText(Path.Combine(replays, $"climb-{stamp}.replay"), "not a replay");
        File.Copy(Path.Combine(par.Data, ReplayRecorder.Folder, ReplayRecorder.BestTimeName), Path.Combine(replays, "climb-2001-01-01-000000.replay"));

        var scores = Scores(data);
        Assert.Equal(2, scores.Split('\n').Count(l => l.StartsWith("*  1.")));
        Assert.DoesNotContain("replay:", scores);
    }
}
