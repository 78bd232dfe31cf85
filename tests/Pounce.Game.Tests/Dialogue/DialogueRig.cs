using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Game.Dialogue;
using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.Content;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Dialogue;

/// <summary>
/// A talking character's zone at the origin, the menu's run state, and a cat (and a stone) that
/// the test moves in and out of the zone; the physics step delivers the triggers. Records which
/// file each voice start belonged to and how often the voice was stopped.
/// </summary>
internal sealed class DialogueRig : IDisposable
{
    public readonly GameHost Host;
    public readonly MenuManager Menu;
    public readonly NPCZone Zone;
    public readonly GameObject Cat;
    public readonly GameObject Stone;
    public readonly GameObject Box;
    public readonly WorldText Text;
    public readonly List<string> Spoken = new();
    public int Stops;

    private readonly Action talk;
    private readonly Action stop;

    public DialogueRig(string[] files, Action<NPCZone>? tune = null)
    {
        GameRecords.ResetForTests();
        Host = HeadlessHost.Create();
        Menu = Host.CreateObject("Menu Manager").AddComponent<MenuManager>();
        var zone = Host.CreateObject("Talker", Vector3.Zero);
        zone.AddComponent(new BoxCollider { Size = new Vector2(4, 4), IsTrigger = true });
        Box = Host.CreateObject("Speech Box", new Vector3(0, 3, 0), zone);
        Text = Host.CreateObject("Line", new Vector3(0, 3, 0), Box).AddComponent<WorldText>();
        Zone = new NPCZone
        {
            textMesh = Text,
            textBox = Box,
            textFiles = files.Select((t, k) => new TextFile("F" + k, t)).ToArray(),
            waitToTalkTime = 0.1f,
            waitBetweenDialogues = 0.1f,
            letterPause = 0.02f,
            nextLineTime = 0.05f,
        };
        tune?.Invoke(Zone);
        zone.AddComponent(Zone);
        Cat = Mover("Player New", "Player", 30);
        Stone = Mover("Stone", "", -30);
        talk = () => Spoken.Add(Zone.textFile?.Name ?? "?");
        stop = () => Stops++;
        GameEvents.PandaTalk.Subscribe(talk);
        GameEvents.PandaStop.Subscribe(stop);
    }

    private GameObject Mover(string name, string tag, float x)
    {
        var o = Host.CreateObject(name, new Vector3(x, 0, 0));
        o.Tag = tag;
        o.AddComponent(new Body { Type = BodyType.Dynamic, GravityScale = 0, SleepingAllowed = false });
        o.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
        return o;
    }

    /// <summary>A few frames in the menu (every zone resets), then the game is played.</summary>
    public void StartPlaying()
    {
        Host.Step(3);
        Menu.playing = true;
        Host.Step(1);
    }

    public void CatIn() => Cat.Position = Vector3.Zero;
    public void CatOut() => Cat.Position = new Vector3(30, 0, 0);

    public float Now => (float)Host.Clock.Time;

    public void Until(Func<bool> condition, float seconds = 10f) =>
        Assert.True(Host.RunUntil(condition, (int)(seconds * 60)), "the zone did not get there in time");

    public void Seconds(float s) => Host.Step((int)MathF.Ceiling(s * 60));

    public void Dispose()
    {
        GameEvents.PandaTalk.Unsubscribe(talk);
        GameEvents.PandaStop.Unsubscribe(stop);
        Host.Dispose();
        GameRecords.ResetForTests();
    }
}
