using Pounce.Game.Flow;
using Pounce.Host.Services;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Flow;

/// <summary>
/// A launch from the bootstrap scene, headless: bootstrap → menu → tower on top. The analytics
/// events and the scores stay in memory. A folder of scene files can stand in for the game's own.
/// </summary>
internal sealed class StartUpRun : IDisposable
{
    /// <param name="saved">Files already in the data folder at launch (name, content): what an earlier launch left.</param>
    public StartUpRun(string? scenesFolder = null, params (string Name, string Content)[] saved)
    {
        GameRecords.ResetForTests();
        Run = SceneRun.Start(GameContent.CreateSceneSource(scenesFolder), "Start", options =>
        {
            if (saved.Length == 0) return;
            Directory.CreateDirectory(options.DataFolder!);
            foreach (var (name, content) in saved) File.WriteAllText(Path.Combine(options.DataFolder!, name), content);
        });
        DataFolder = Run.Host.DataFolder;
    }

    public string DataFolder { get; }

    public SceneRun Run { get; }

    public MemoryAnalytics Analytics => (MemoryAnalytics)Run.Host.PlatformServices.Analytics;

    public MemoryLeaderboard Scores => (MemoryLeaderboard)Run.Host.PlatformServices.Leaderboard;

    public SceneManagement Loader => Run.Host.Objects.FindComponent<SceneManagement>()!;

    public GameManager Manager => Run.Host.Objects.FindComponent<GameManager>()!;

    public MenuManager? Menu => Run.Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();

    public int Loaded(string scene) => Run.Host.Scenes.Loaded.Count(s => s.Name == scene);

    /// <summary>Runs until the tower's load is over (done or failed) and the frame after, when the menu is started up.</summary>
    public void UntilTowerSettled()
    {
        Assert.True(Run.RunUntil(() => Loader.TowerLoad is { IsFinished: true }, 60), "the tower's load never finished");
        Run.Step();
    }

    public void Seconds(float seconds) => Run.Step((int)MathF.Round(seconds * 60));

    /// <summary>The named event's parameters as (name, kind, value) in order; the event must have been sent exactly once.</summary>
    public (string, AnalyticsKind, object?)[] Event(string name)
    {
        var sent = Assert.Single(Analytics.Events, e => e.Name == name);
        return sent.Parameters.Select(p => (p.Name, p.Kind, p.Kind switch
        {
            AnalyticsKind.Text => (object?)p.Text,
            AnalyticsKind.Integer => p.Integer,
            _ => p.Number,
        })).ToArray();
    }

    public void Dispose() => Run.Dispose();
}
