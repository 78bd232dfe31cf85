/*
 * Checks the input and scene helpers that other tests rely on. TestPointer and TestKeyboard feed a
 * host, and the tests read back through the host's own Pointer and Keyboard what a game would see
 * in each frame. Some helper calls only queue input until the next Step, while others run frames
 * themselves, so the order of calls decides which frame an event lands in. The last test covers
 * SceneRun, from loading a scene to cleaning up after it.
 */
using System.Numerics;
using Pounce.Host.Input;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Testing;

public class TestInputTests
{
    /// <summary>
    /// Writes one line a frame: P for pressed, R for released, then d or u for down or up, then the
    /// pointer's place. The place goes from screen back to world through the main camera, undoing
    /// the conversion TestPointer made.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame()
        {
            var p = Host.Pointer;
            var world = Host.MainCamera!.ScreenToWorld(new Vector3(p.Position, 0));
            Seen.Add($"{(p.WasPressed ? "P" : "")}{(p.WasReleased ? "R" : "")}{(p.IsDown ? "d" : "u")} {world.X:0.00},{world.Y:0.00}");
        }
    }

    [Fact]
    public void A_pointer_at_a_world_point_comes_back_as_that_point_through_a_moved_camera_and_a_barred_window()
    {
        var options = HeadlessHost.Options();
        options.WindowWidth = 1280;
        options.WindowHeight = 720;
        using var host = new GameHost(options);
        host.CreateObject("Camera", new Vector3(770, 12, 0)).AddComponent(new Camera { OrthographicSize = 7 });
        var probe = host.CreateObject("Probe").AddComponent<Probe>();
        var pointer = new TestPointer(host);

        // Drag runs its own frames, four here: the press at the start, two moves and the release
        // at the end. The first move lands halfway, at (770.5, 10).
        pointer.Drag(new Vector2(771, 11), new Vector2(770, 9), moveFrames: 2);
        pointer.Press(new Vector2(772, 13));
        pointer.Release(); // down and up before the frame runs: both in one frame
        host.Step();
        host.Step();

        Assert.Equal(new[]
        {
            "Pd 771.00,11.00", "d 770.50,10.00", "d 770.00,9.00", "Ru 770.00,9.00",
            "PRu 772.00,13.00", "u 772.00,13.00",
        }, probe.Seen);
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_one_frame_each()
    {
        using var host = HeadlessHost.Create();
        var keyboard = new TestKeyboard(host);
        var seen = new List<string>();
        // Reads as A pressed, down, released, then Enter pressed, released, then the typed text.
        string Now() => $"{host.Keyboard.WasPressed(Key.A)}{host.Keyboard.IsDown(Key.A)}{host.Keyboard.WasReleased(Key.A)}|{host.Keyboard.WasPressed(Key.Enter)}{host.Keyboard.WasReleased(Key.Enter)}|{host.Keyboard.Typed.ToString()}";

        keyboard.Press(Key.A);
        host.Step();
        seen.Add(Now());
        host.Step();
        seen.Add(Now());
        keyboard.Release(Key.A);
        // Tap runs the frame, and the release of A queued before it falls into the same one. Type
        // also runs a frame, which is why no Step stands before either reading.
        keyboard.Tap(Key.Enter); // not P: the host takes that one as its pause key
        seen.Add(Now());
        keyboard.Type("42");
        seen.Add(Now());

        Assert.Equal(new[] { "TrueTrueFalse|FalseFalse|", "FalseTrueFalse|FalseFalse|", "FalseFalseTrue|TrueTrue|", "FalseFalseFalse|FalseFalse|42" }, seen);
    }

    [Fact]
    public void A_scene_run_keeps_what_went_wrong_and_leaves_no_data_folder()
    {
        var scenes = Directory.CreateTempSubdirectory("pounce-scenes-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(scenes, "build.json"), """["Tiny"]""");
            File.WriteAllText(Path.Combine(scenes, "Tiny.json"), """{ "objects": [ { "name": "Rock", "position": [1, 2] } ] }""");
            string folder;
            using (var run = SceneRun.Start(new Pounce.Host.Scenes.JsonSceneSource(scenes), "Tiny"))
            {
                folder = run.Host.DataFolder;
                // Makes sure the data folder exists, so that its absence after the run proves it
                // was deleted and not merely never made.
                Directory.CreateDirectory(folder);
                Assert.Equal(new Vector3(1, 2, 0), run.Find("Rock").Position);
                Assert.Empty(run.Problems);
                // A warning counts as a problem and an info line does not.
                run.Host.Log.Warning("odd");
                run.Host.Log.Info("fine");
                Assert.Equal(new[] { "Warning: odd" }, run.Problems);
                Assert.Contains("no object named \"Moon\"", Assert.Throws<InvalidOperationException>(() => run.Find("Moon")).Message);
            }
            Assert.False(Directory.Exists(folder));
        }
        finally
        {
            Directory.Delete(scenes, recursive: true);
        }
    }
}
