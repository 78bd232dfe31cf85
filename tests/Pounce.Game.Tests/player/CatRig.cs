using System.Numerics;
using System.Reflection;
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
        CameraBottom = (BoxCollider)Host.CreateObject("Camera Bottom", new Vector3(0, -5, 0)).AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(10, 0.5f) });
        CameraBottom.GameObject.Tag = "CameraBottom";

        JumpPuff = new GameObject(Host, "Jump Puff");
        JumpPuff.AddComponent(new ParticlePuff());
        LandPuff = new GameObject(Host, "Land Puff");
        LandPuff.AddComponent(new ParticlePuff());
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

    // The physics world reports contacts to these callbacks; tests call them the same way.
    public void ContactBegin(Collider other) => Call("OnContactBegin", ContactWith(other));
    public void ContactPersist(Collider other) => Call("OnContactPersist", ContactWith(other));
    public void ContactEnd(Collider other) => Call("OnContactEnd", ContactWith(other));
    public void TriggerEnter(Collider other) => Call("OnTriggerEnter", other);
    public void TriggerStay(Collider other) => Call("OnTriggerStay", other);
    public void TriggerLeave(Collider other) => Call("OnTriggerLeave", other);

    private Contact ContactWith(Collider other)
    {
        var contact = new Contact();
        typeof(Contact).GetProperty(nameof(Contact.Own))!.SetValue(contact, Collider);
        typeof(Contact).GetProperty(nameof(Contact.Collider))!.SetValue(contact, other);
        return contact;
    }

    private void Call(string callback, object argument) =>
        typeof(PlayerController).GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Pc, new[] { argument });

    public void Dispose()
    {
        Host.Dispose();
        GameRecords.ResetForTests();
    }
}
