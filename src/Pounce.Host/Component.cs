using System.Collections;
using System.Reflection;
using Pounce.Host.Physics;
using Pounce.Host.Time;

namespace Pounce.Host;

/// <summary>
/// Base of every piece of behaviour or data attached to a <see cref="GameObject"/>: the game's
/// components and the host's own parts (bodies, colliders, sprites, texts, widgets).
///
/// The lifecycle, in the order the host calls it:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object comes to life (scene load or copy of a
/// template), even if this component is disabled. If the object is inactive at that moment, it
/// runs when the object is first activated. All components of one load or copy are created before
/// any of them is enabled.</item>
/// <item><see cref="OnEnabled"/>: each time the component becomes enabled on an active object
/// (also right after creation). <see cref="OnDisabled"/>: each time it stops being so.</item>
/// <item><see cref="OnStart"/>: once, before the first frame in which the component is enabled
/// on an active object. Components created during a frame start at the next frame.</item>
/// <item><see cref="OnFixedStep"/>: every physics step (0.02 s of game time), then the step's
/// contacts (<see cref="OnContactBegin"/>, <see cref="OnContactPersist"/>, <see cref="OnContactEnd"/>)
/// and trigger areas (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>,
/// <see cref="OnTriggerLeave"/>), delivered once per pair of colliders to the components of both
/// objects. The other object may be gone by the time a later callback runs.</item>
/// <item><see cref="OnFrame"/>: every frame, after the physics steps.</item>
/// <item>Timed sequences resume after the frame callbacks (see <see cref="StartSequence"/>).</item>
/// <item>Objects destroyed during the frame are removed at its end; <see cref="OnDestroyed"/> runs then.</item>
/// <item><see cref="OnPaused"/> / <see cref="OnResumed"/>: the application lost or regained the
/// player's attention. <see cref="OnQuit"/>: the application is closing; every object is destroyed
/// right after, so <see cref="OnDestroyed"/> follows.</item>
/// </list>
/// Frame, physics-step and contact callbacks only reach components that are enabled on active,
/// started objects; pause, resume and quit reach every live component. Frame and physics-step
/// callbacks go in the order components came to life; a component switched on while such a pass
/// runs joins from the next pass, one switched off is skipped at once. Components that are switched
/// off, or on inactive objects, cost nothing per frame.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private List<Sequence>? sequences;

    public GameObject GameObject { get; internal set; } = null!;

    public GameHost Host => GameObject.Host;

    public Clock Clock => GameObject.Host.Clock;

    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsDestroyed { get; set; }
    internal bool WasLiveEnabled { get; set; }

    /// <summary>Started and enabled on an active live object: frame and step callbacks reach it.</summary>
    internal bool IsRunning => IsStarted && WasLiveEnabled && !IsDestroyed;

    /// <summary>When the registry first saw this component; runs go in this order.</summary>
    internal long CreationOrder { get; set; }

    /// <summary>Which per-frame callbacks this component's type overrides.</summary>
    internal CallbackMask Callbacks { get; set; }

    /// <summary>Whether the component runs. Disabling it does not end its timed sequences.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Host.Objects.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject is { IsLive: true, ActiveInHierarchy: true } && !IsDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Starts a timed sequence owned by this component. It runs up to its first wait at once,
    /// inside this call; later it resumes at the first frame after its wait is over, one step per
    /// frame at most. Waits count scaled game time unless <see cref="Wait.RealSeconds"/> is used.
    /// It ends when this component's object is deactivated or destroyed (disabling the component
    /// alone does not end it). Several may run side by side.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var sequence = new Sequence(this, routine);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            sequence.Stop();
            return sequence;
        }
        (sequences ??= new List<Sequence>()).Add(sequence);
        Host.Sequences.Add(sequence);
        sequence.Step(Clock);
        return sequence;
    }

    /// <summary>Ends every timed sequence this component started.</summary>
    public void StopAllSequences()
    {
        if (sequences == null) return;
        foreach (var s in sequences) s.Stop();
        sequences.Clear();
    }

    /// <summary>Ends one timed sequence.</summary>
    public void StopSequence(Sequence sequence)
    {
        sequence.Stop();
        sequences?.Remove(sequence);
    }

    internal void ForgetSequence(Sequence sequence) => sequences?.Remove(sequence);

    /// <summary>Copies this component for a copy of its object. Parts holding engine handles drop them here.</summary>
    internal virtual Component CloneFor(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = target;
        copy.IsCreated = copy.IsStarted = copy.IsDestroyed = copy.WasLiveEnabled = false;
        copy.sequences = null;
        copy.ResetCopy();
        return copy;
    }

    /// <summary>Clears state that must not be shared with the original after a copy.</summary>
    protected virtual void ResetCopy() { }

    /// <summary>Host-internal hooks for parts that live in engine systems (physics, rendering).</summary>
    internal virtual void Attach() { }
    internal virtual void Detach() { }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactPersist(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerLeave(Collider other) { }
    protected internal virtual void OnPaused() { }
    protected internal virtual void OnResumed() { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDestroyed() { }

    internal static CallbackMask MaskOf(Type type) => Masks.GetOrAdd(type, static t => ComputeMask(t));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackMask> Masks = new();

    private static CallbackMask ComputeMask(Type type)
    {
        CallbackMask mask = 0;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool Overrides(string name)
        {
            foreach (var m in type.GetMethods(flags))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    return true;
            return false;
        }
        if (Overrides(nameof(OnFrame))) mask |= CallbackMask.Frame;
        if (Overrides(nameof(OnFixedStep))) mask |= CallbackMask.FixedStep;
        if (Overrides(nameof(OnContactBegin)) || Overrides(nameof(OnContactPersist)) || Overrides(nameof(OnContactEnd))
            || Overrides(nameof(OnTriggerEnter)) || Overrides(nameof(OnTriggerStay)) || Overrides(nameof(OnTriggerLeave)))
            mask |= CallbackMask.Contacts;
        return mask;
    }

    [Flags]
    internal enum CallbackMask { Frame = 1, FixedStep = 2, Contacts = 4 }
}
