using System.Globalization;
using System.Numerics;
using Pounce.Game.Player;
using SaveManagement;

namespace Pounce.Game.Tests.Save;

/// <summary>The climb is saved each time the cat comes to rest, with no pause or quit needed.</summary>
[Collection("save state")]
public sealed class LandingSaveTests
{
    private static float[] Numbers(string path) =>
        File.ReadAllLines(path).Take(4).Select(l => float.Parse(l, CultureInfo.CurrentCulture)).ToArray();

    // Where the cat came to rest, give or take the settling of a resting contact.
    private static void SavedAt(string folder, Vector3 place)
    {
        var saved = Numbers(Path.Combine(folder, "CatData.dat"));
        Assert.True(saved.Length == 2 && Vector2.Distance(new Vector2(saved[0], saved[1]), new Vector2(place.X, place.Y)) < 0.01f,
            $"CatData.dat holds ({string.Join(", ", saved)}), the cat rests at {place}");
    }

    [Fact]
    public void Each_landing_writes_the_place_and_the_statistics_and_a_later_save_is_never_undone_by_an_earlier_landing()
    {
        using var run = GameScene.Start("ZerezErezu");
        var folder = run.Host.DataFolder!;
        var cat = run.Find("Player New");
        var pc = cat.GetComponent<PlayerController>()!;
        var ledge = run.Find("Flue Shelf 1");
        var target = run.Find("Camera Target");
        target.Position = target.Position with { Y = ledge.Position.Y };
        // Dropped onto the ledge from a little above: a landing.
        cat.Position = ledge.Position + new Vector3(2.2f, 1.2f, 0);
        run.Step(2);
        Assert.True(run.RunUntil(() => pc.isGrounded && pc.playerRb2D.Velocity == Vector2.Zero, 300), $"the cat is at {cat.Position}, moving at {pc.playerRb2D.Velocity}");
        run.Step(5);
        Assert.True(LandingSave.WaitIdle());
        var first = cat.Position;
        SavedAt(folder, first);

        // Up the flue off its wall: a landing somewhere else, with a jump counted and time gone by.
        run.Step(60);
        run.Pointer.DragFrom(cat, new Vector2(-0.7f, -1.2f));
        Assert.True(run.RunUntil(() => cat.Position.Y > first.Y + 1 && pc.isGrounded && pc.playerRb2D.Velocity == Vector2.Zero, 400), $"the cat is at {cat.Position}, it was at {first}");
        run.Step(5);
        Assert.True(LandingSave.WaitIdle());
        var second = cat.Position;
        SavedAt(folder, second);
        var stats = Numbers(Path.Combine(folder, "UnlockData.dat"));
        // The clock as it read at the landing, a few frames ago.
        Assert.InRange(stats[2], Unlockdata.totalTimeStat - 0.2f, Unlockdata.totalTimeStat);
        Assert.Equal(1, stats[3]);

        // A save made on this thread right after a landing holds the newer place; the landing's
        // note, written or not yet, must not come back over it.
        cat.Position = ledge.Position + new Vector3(1.8f, 0.7f, 0);
        run.Step(1);
        var moved = cat.Position;
        CatData.UpdateCatData();
        Assert.True(LandingSave.WaitIdle());
        SavedAt(folder, moved);
    }

    [Fact]
    public void A_landing_taken_by_the_writer_just_before_a_save_on_the_main_thread_is_dropped()
    {
        using var run = GameScene.Start("ZerezErezu");
        var folder = run.Host.DataFolder!;
        var cat = run.Find("Player New");
        run.Step(5);
        var here = cat.Position;
        lock (LandingSave.Gate)
        {
            // An older landing: the writer takes it and waits for the files, held by this save.
            LandingSave.Note(here + new Vector3(1, 5, 0), withStats: false);
            for (var i = 0; i < 2000 && LandingSave.HasNote; i++) Thread.Sleep(1);
            Assert.False(LandingSave.HasNote);
            CatData.UpdateCatData();
        }
        Assert.True(LandingSave.WaitIdle());
        SavedAt(folder, here);
    }
}
