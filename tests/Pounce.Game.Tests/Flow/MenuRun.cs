using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Game.Flow;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Testing;
using Pounce.Host.UI;

namespace Pounce.Game.Tests.Flow;

/// <summary>
/// The game's menu scene running headless over its level, with the songs and sounds it raises
/// written down, and a pointer that presses widgets where they stand on the screen.
/// </summary>
internal sealed class MenuRun : IDisposable
{
    public readonly SceneRun Run;
    public readonly List<string> Events = new();

    /// <param name="pastTheIntro">Accept the notice and skip the intro first, as a player does to reach the menu.</param>
    public MenuRun(bool pastTheIntro = true, Action<GameHost>? before = null)
    {
        Run = GameScene.Start("Menu");
        before?.Invoke(Run.Host);
        GameEvents.ChangeSong.Subscribe(n => Events.Add($"song {n}"));
        GameEvents.DreamStartSFX.Subscribe(() => Events.Add("dream start"));
        GameEvents.PandaStop.Subscribe(() => Events.Add("panda stop"));
        Run.Step(); // the level comes in and the menu starts up with its cat
        Menu = Run.Get<MenuManager>("Menu Manager");
        Pgm = Run.Get<PlayerGameManager>("Player New");
        Timer = Run.Get<Pounce.Game.Flow.Timer>("Timer");
        if (!pastTheIntro) return;
        AcceptNotice();
        Tap();
        Seconds(1.6f);
        Events.Clear();
    }

    public GameHost Host => Run.Host;
    public MenuManager Menu { get; }
    public PlayerGameManager Pgm { get; }
    public Pounce.Game.Flow.Timer Timer { get; }

    public void Seconds(float seconds) => Run.Step((int)MathF.Round(seconds * 60));

    /// <summary>The live object at this path ("Menu Canvas/Start Button").</summary>
    public GameObject At(string path) =>
        Host.Objects.All.FirstOrDefault(o => o.Path == path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public UiRect Rect(string path) => At(path).GetComponent<UiRect>()!;

    /// <summary>The screen pixel at the middle of a widget's rectangle.</summary>
    public Vector2 ScreenOf(string path)
    {
        var rect = Rect(path);
        var (min, size) = rect.CanvasRect();
        return (min + size / 2) * rect.FindCanvas()!.Scale;
    }

    /// <summary>Presses and lets go over a widget, a frame each.</summary>
    public void Click(string path)
    {
        Run.Pointer.MoveToScreen(ScreenOf(path));
        PressWhereItStands();
        Run.Pointer.ReleaseNow();
    }

    /// <summary>A press and release over an empty part of the screen (over the tower).</summary>
    public void Tap()
    {
        Run.Pointer.MoveToScreen(new Vector2(60, Host.Screen.Height * 0.45f));
        PressWhereItStands();
        Run.Pointer.ReleaseNow();
    }

    /// <summary>The pointer goes down where it stands (the test pointer only presses at world points) and the frame runs.</summary>
    public void PressWhereItStands()
    {
        var at = Run.Pointer.WindowPosition;
        Run.Pointer.Press(Vector2.Zero);
        Run.Pointer.MoveToScreen(Host.Screen.WindowToScreen(at));
        Host.Step();
    }

    public void AcceptNotice()
    {
        Seconds(2.8f); // the notice slides in
        Click("Privacy Canvas/Privacy Notice/Privacy Panel/Accept Button");
        Run.Step(); // it closes on the frame after
    }

    public void Dispose() => Run.Dispose();
}
