using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Game.Flow;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Testing;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.UI;
using SaveManagement;
using GameTimer = Pounce.Game.Flow.Timer;
using Pounce.Host.Time;

namespace Pounce.Game.Tests.Player;

/// <summary>
/// A cat built in code with everything its components expect: camera, menu, timer, banner,
/// templates, preview and camera-bottom box. The camera sits at the origin with a view 10 units
/// high on a 540 x 960 window, so one world unit is 96 pixels.
/// </summary>
internal sealed class CatRig : IDisposable
{
    public const float PixelsPerUnit = 96f;

    public readonly GameHost Host;
    public readonly TestPointer Pointer;
    public readonly Camera Camera;
    public readonly MenuManager Menu;
    public readonly GameTimer Timer;
    public readonly GameObject Cat;
    public readonly Body Body;
    public readonly CapsuleCollider Collider;
    public readonly Animator Anim;
    public readonly Sprite Sprite;
    public readonly PlayerController Pc;
    public readonly PlayerGameManager Pgm;
    public readonly Trajectory Trajectory;
    public readonly GameObject JumpPuff;
    public readonly GameObject LandPuff;
    public readonly GameObject Dot;
    public readonly UiText BannerText;
    public readonly GameObject BannerBackground;
    public readonly BoxCollider CameraBottom;
    public readonly PhysicsMaterial Bouncy = new() { Name = "Bounce", Bounciness = 0.5f };
    public readonly PhysicsMaterial Normal = new() { Name = "Normal", Friction = 1 };
    public int Sounds;
    private int things;

    public CatRig(int maxDots = 8, Vector3? catAt = null)
    {
        GameRecords.ResetForTests(); // statistics stay in memory: no saved file left by another test is read
        Host = HeadlessHost.Create();
        Pointer = new TestPointer(Host);
        // No gravity unless a test asks for it: the cat stays where it is put, with or without a
        // physics world that moves bodies.
        Host.Physics.Gravity = Vector2.Zero;

        Camera = (Camera)Host.CreateObject("Main Camera").AddComponent(new Camera { OrthographicSize = 5 });
        Menu = Host.CreateObject("Menu Manager").AddComponent<MenuManager>();
        var timerText = Host.CreateObject("Clock").AddComponent<UiText>();
        Timer = (GameTimer)Host.CreateObject("Timer").AddComponent(new GameTimer { mainTimerText = timerText });

        BannerText = (UiText)Host.CreateObject("Zone Text").AddComponent(new UiText { Color = new Color(1, 0.9f, 0.8f, 0.5f) });
        BannerBackground = Host.CreateObject("Zone Background");
        BannerBackground.AddComponent(new UiImage { Color = new Color(0.1f, 0.2f, 0.3f, 0.6f) });
        // Away from the screen bottom (0, -5), so the first grounded frame has to move it there.
        CameraBottom = (BoxCollider)Host.CreateObject("Camera Bottom", new Vector3(3, -8, 0)).AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(10, 0.5f) });
        CameraBottom.GameObject.Tag = "CameraBottom";

        // Plain templates: their copies stay, so a test can count them.
        JumpPuff = new GameObject(Host, "Jump Puff");
        LandPuff = new GameObject(Host, "Land Puff");
        Dot = new GameObject(Host, "Dot");
        Dot.AddComponent(new Sprite { Shape = SpriteShape.Ellipse, Size = new Vector2(0.15f, 0.15f) });

        Cat = Host.CreateObject("Player New", catAt ?? Vector3.Zero);
        Cat.Tag = "Player";
        Cat.Layer = 9;
        var feet = Host.CreateObject("GroundCheck", null, Cat);
        feet.LocalPosition = new Vector3(0, -0.45f, 0);
        Body = (Body)Cat.AddComponent(new Body { Mass = 1, SleepingAllowed = false });
        Collider = (CapsuleCollider)Cat.AddComponent(new CapsuleCollider { Size = new Vector2(0.6f, 0.8f) });
        Anim = Cat.AddComponent<Animator>();
        Sprite = Cat.AddComponent<Sprite>();
        Pc = (PlayerController)Cat.AddComponent(new PlayerController
        {
            m_GroundCheck = feet,
            groundMask = 1 << 8,
            groundColliderOffset = new Vector2(0, -0.05f),
            groundColliderSize = new Vector2(0.6f, 0.7f),
            airColliderOffset = new Vector2(0, 0),
            airColliderSize = new Vector2(0.5f, 0.8f),
            bounceMat = Bouncy,
            normalMat = Normal,
            jumpParticleSystemPrefab = JumpPuff,
            landParticleSystemPrefab = LandPuff,
            zoneText = BannerText,
            zoneBackground = BannerBackground,
            cameraBottomCollider = CameraBottom,
            dreamCamera = Camera,
        });

        var preview = Host.CreateObject("Trajectory");
        Host.CreateObject("Dots", null, preview);
        Trajectory = (Trajectory)preview.AddComponent(new Trajectory
        {
            maxDots = maxDots, dotPrefab = Dot, dotSpacing = 0.05f, dotMinScale = 0.55f, dotMaxScale = 1, playerController = Pc,
        });
        Pgm = (PlayerGameManager)Cat.AddComponent(new PlayerGameManager { playerController = Pc, trajectory = Trajectory });

        GameEvents.JumpSFX.Subscribe(CountSound);
        Host.Step(1);
    }

    private void CountSound() => Sounds++;

    /// <summary>Presses at one world point in the next frame, moves to another over the following frames, releases after.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 3) => Pointer.Drag(from, to, moveFrames);

    /// <summary>Presses at world (0, 0) in one frame and pulls one unit straight down in the next; the drag stays held.</summary>
    public void PressAndPullDown()
    {
        Pointer.PressAt(Vector2.Zero);
        Pointer.HoldAt(new Vector2(0, -1));
    }

    /// <summary>
    /// An object with a collider, standing in for something the cat touches. It is put far away,
    /// so a physics world that really moves and touches things reports nothing on its own.
    /// </summary>
    public BoxCollider Thing(string name, string tag, bool trigger = false)
    {
        var o = Host.CreateObject(name, new Vector3(100 + things++ * 10, 100, 0));
        o.Tag = tag;
        o.Layer = 8;
        return (BoxCollider)o.AddComponent(new BoxCollider { IsTrigger = trigger });
    }

    /// <summary>One frame that runs exactly one physics step, so contacts are reported at once.</summary>
    public void PhysicsStep(int steps = 1)
    {
        for (var i = 0; i < steps; i++) Host.Frame(Host.Clock.FixedDeltaTime);
    }

    /// <summary>
    /// Brings a thing into touch with the cat and runs one physics step, which reports it: ground
    /// is put under the cat's feet and anything else solid against its right side, each
    /// overlapping it by a hair; an area is put around the cat.
    /// </summary>
    public void Touch(Collider thing, int steps = 1)
    {
        var at = Cat.Position + new Vector3(Collider.Offset, 0);
        var box = ((BoxCollider)thing).Size * 0.5f;
        var half = Collider.Size * 0.5f;
        thing.GameObject.Position = thing.IsTrigger ? Cat.Position
            : thing.GameObject.Tag == "Ground" ? at - new Vector3(0, half.Y + box.Y - 0.01f, 0)
            : at + new Vector3(half.X + box.X - 0.01f, 0, 0);
        PhysicsStep(steps);
    }

    /// <summary>Takes the thing far away again and runs one physics step.</summary>
    public void Untouch(Collider thing)
    {
        thing.GameObject.Position = new Vector3(-100 - things++ * 10, 100, 0);
        PhysicsStep();
    }

    /// <summary>A ground box under the cat: its top at <paramref name="top"/>.</summary>
    public GameObject Floor(float top, float width = 8, string tag = "Ground")
    {
        var o = Host.CreateObject("Floor", new Vector3(Cat.Position.X, top - 0.5f, 0));
        o.Tag = tag;
        o.Layer = 8;
        o.AddComponent(new BoxCollider { Size = new Vector2(width, 1), Material = Normal });
        return o;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameRecords.ResetForTests();
    }
}
