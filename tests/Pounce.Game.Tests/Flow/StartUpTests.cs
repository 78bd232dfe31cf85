/*
 * Launches the game headless from the bootstrap scene and checks the hand-over to the menu, the
 * tower loaded on top of it, and the opening and closing analytics events. Each test makes a
 * StartUpRun; UntilTowerSettled waits for the tower's load to end, in success or failure, plus the
 * frame in which the menu starts up. The failure cases overwrite one scene file in a scratch copy
 * of the content, so the game's own files stay untouched.
 */
using System.Numerics;
using Pounce.Game.Flow;
using Pounce.Game.Services;
using Pounce.Host.Services;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")]
public sealed class StartUpTests
{
    [Fact]
    public void The_bootstrap_hands_over_to_the_menu_which_gets_the_tower_once_and_starts_up()
    {
        using var s = new StartUpRun();
        Assert.Single(s.Analytics.Events, e => e.Name == "OpenedGame");
        s.UntilTowerSettled();
        Assert.True(s.Loader.TowerLoad!.IsDone);
        Assert.Equal(1, s.Run.Host.Scenes.ActiveSceneBuildIndex);
        Assert.Equal(0, s.Loaded("Start"));
        Assert.NotNull(s.Menu!.pgm); // StartUp found the cat
        Assert.False(s.Menu.pgm.Enabled);
        Assert.Same(s.Menu, s.Manager.mm);
        Assert.Same(s.Run.Host.Scenes.Persistent, s.Loader.GameObject.Scene);
        Assert.NotNull(ScoreManager.Of(s.Run.Host));

        // Three more seconds give a second tower load, or the menu's own loader, time to show up
        // before the scenes are counted.
        s.Seconds(3);
        Assert.Equal(1, s.Loaded("ZerezErezu"));
        Assert.Equal(0, s.Loaded("Practice")); // the menu's own level loader stood aside
        Assert.Single(s.Analytics.Events);
        Assert.Empty(s.Run.Problems);
    }

    [Fact]
    public void The_cats_position_is_kept_while_playing_and_frozen_in_the_menu()
    {
        using var s = new StartUpRun();
        s.UntilTowerSettled();
        var menu = s.Menu!;
        menu.pressStart();
        s.Seconds(1.1f);
        Assert.True(menu.playing);
        var cat = s.Run.Find("Player New");
        Assert.Same(cat, s.Manager.player);
        cat.Position = new Vector3(771.5f, 12.25f, 0);
        s.Run.Step();
        // Compared with the cat's position after the step, not the values set above, since the
        // step itself may move the cat.
        Assert.Equal(new Vector2(cat.Position.X, cat.Position.Y), s.Manager.playerPos);
        var lastInPlay = s.Manager.playerPos;

        menu.backTomenu();
        s.Run.Step();
        // Moved away from its last place in play, so a manager still following the cat in the menu
        // would be caught during the next two seconds.
        cat.Position = new Vector3(773f, 2f, 0);
        s.Seconds(2);
        Assert.Equal(lastInPlay, s.Manager.playerPos);

        s.Run.Host.Quit();
        var closed = s.Event("ClosedGame");
        // Indexes 4 and 5 come after user, height, time and jumps. The float is widened to double
        // before boxing, because a boxed float never equals a boxed double.
        Assert.Equal(("Player Position X", AnalyticsKind.Number, (object?)(double)lastInPlay.X), closed[4]);
        Assert.Equal(("Player Position Y", AnalyticsKind.Number, (object?)(double)lastInPlay.Y), closed[5]);
    }

    [Theory]
    [InlineData(0, "")] // during the bootstrap: the menu manager was never found
    [InlineData(30, "00.00")] // in the menu, before any run: the climb's clock as it stands
    public void A_quit_before_any_run_sends_the_defaults(int frames, string time)
    {
        using var s = new StartUpRun();
        s.Run.Step(frames);
        s.Run.Host.Quit();
        // Taken from the opening event, so the closing event has to carry the same user. Only its
        // shape, some text and 32 hex digits, is checked separately.
        var user = s.Event("OpenedGame")[0];
        Assert.Equal(new (string, AnalyticsKind, object?)[]
        {
            user,
            ("Max Height", AnalyticsKind.Number, 0d),
            ("Time", AnalyticsKind.Text, time),
            ("Number of Jumps", AnalyticsKind.Integer, 0),
            ("Player Position X", AnalyticsKind.Number, 0d),
            ("Player Position Y", AnalyticsKind.Number, 0d),
        }, s.Event("ClosedGame"));
        Assert.Equal("User", user.Item1);
        Assert.Matches(@"^.+ - [0-9a-f]{32}$", (string)user.Item3!);
    }

    [Fact]
    public void A_tower_that_fails_to_load_leaves_the_menu_unstarted_with_the_message_kept()
    {
        using var scenes = ScenesFolder.Copy();
        // The JSON is well formed; it is the unknown component type that makes the load fail.
        File.WriteAllText(Path.Combine(scenes.Path, "ZerezErezu.json"), "{ \"objects\": [ {\"name\": \"Broken\", \"components\": [ {\"type\": \"NoSuchComponent\"} ]} ] }");
        using var s = new StartUpRun(scenes.Path);
        s.UntilTowerSettled();
        Assert.True(s.Loader.TowerLoad!.Failed);
        Assert.Null(s.Menu!.pgm);
        Assert.Contains("ZerezErezu", s.Run.Host.Scenes.FirstFailure);
        Assert.Contains(s.Run.Problems, p => p.Contains("the tower did not load"));
    }

    [Fact]
    public void A_menu_scene_without_its_menu_manager_is_reported_and_nothing_is_started()
    {
        using var scenes = ScenesFolder.Copy();
        // The tower's file is left whole, so its load still succeeds and the missing manager is
        // the problem to be reported.
        File.WriteAllText(Path.Combine(scenes.Path, "Menu.json"), "{ \"objects\": [ {\"name\": \"Not The Menu\"} ] }");
        using var s = new StartUpRun(scenes.Path);
        s.UntilTowerSettled();
        s.Run.Step(3);
        Assert.True(s.Loader.TowerLoad!.IsDone);
        Assert.Contains(s.Run.Problems, p => p.Contains("no \"Menu Manager\""));
    }
}
