using System.Numerics;

using Pounce.Host.Scenes;
using Pounce.Host.Time;

namespace Pounce.Host;

/// <summary>
/// Keeps the live objects and components of the running world and drives their lifecycle.
/// Order is always creation order; nothing depends on hash order.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly GameHost host;
    // Live objects in creation order. Destroyed ones leave the list in batches (see DropDestroyed),
    // so one destroy never costs a pass over the whole world.
    private readonly List<GameObject> objects = new();
    private int destroyedInList;
    private readonly ComponentRun frameRun = new(static c => c.IsRunning && (c.Callbacks & Component.CallbackMask.Frame) != 0);
    private readonly ComponentRun fixedRun = new(static c => c.IsRunning && (c.Callbacks & Component.CallbackMask.FixedStep) != 0);
    // Components that became enabled on an active object and have not started yet, in that order.
    private readonly List<Component> pendingStarts = new();
    private readonly List<(GameObject Target, double At)> delayedDestroys = new();
    private readonly List<GameObject> pendingDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    private readonly List<Component> scratch = new();
    private long nextOrder;

    internal ObjectRegistry(GameHost host) => this.host = host;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> All
    {
        get
        {
            if (destroyedInList > 0) DropDestroyed();
            return objects;
        }
    }

    /// <summary>The first active live object with this name, or null.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var o in objects)
            if (!o.DestroyPending && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first active live object with this tag, or null.</summary>
    public GameObject? FindByTag(string tag)
    {
        foreach (var o in objects)
            if (!o.DestroyPending && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first component of this type on any active live object.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.DestroyPending || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Copies an object and its children. The copy goes to the active scene, at the given world
    /// position (or the original's), with no parent, and comes to life at once.
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3? position = null, GameObject? parent = null)
    {
        var copy = TemplateCopier.Copy(host, original);
        GameObject.SetSceneTree(copy, parent?.Scene ?? host.Scenes.ActiveScene);
        var place = position ?? original.Position;
        if (parent != null) parent.AddChildRaw(copy);
        copy.Position = place;
        copy.Scene?.AddRoot(copy, parent);
        BringToLife(copy);
        return copy;
    }

    /// <summary>Marks an object (and its children) for removal at the end of the frame.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed || target.DestroyPending) return;
        target.DestroyPending = true;
        pendingDestroys.Add(target);
        // Its sequences end now: nothing owned by a doomed object should act in the rest of the frame.
        StopSequences(target);
    }

    private static void StopSequences(GameObject o)
    {
        foreach (var c in o.Components) c.StopAllSequences();
        foreach (var child in o.Children) StopSequences(child);
    }

    /// <summary>Removes an object after this many seconds of game time.</summary>
    public void Destroy(GameObject target, float delaySeconds)
    {
        if (delaySeconds <= 0) Destroy(target);
        else delayedDestroys.Add((target, host.Clock.Time + delaySeconds));
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        pendingComponentDestroys.Add(component);
    }

    // ---- lifecycle --------------------------------------------------------------------------

    /// <summary>Makes a built tree part of the running world and creates its components.</summary>
    internal void BringToLife(GameObject root) => BringToLife(new[] { root });

    /// <summary>Brings several trees to life as one batch: all are created before any is enabled.</summary>
    internal void BringToLife(IReadOnlyList<GameObject> roots)
    {
        var created = new List<Component>();
        foreach (var root in roots) Register(root, created);
        foreach (var c in created) if (!c.IsDestroyed) Create(c);
        foreach (var c in created) RefreshEnabled(c);
    }

    private void Register(GameObject o, List<Component> created)
    {
        o.IsLive = true;
        objects.Add(o);
        foreach (var c in o.Components)
        {
            Track(c);
            if (o.ActiveInHierarchy) created.Add(c);
        }
        foreach (var child in o.Children) Register(child, created);
    }

    private void Track(Component c)
    {
        c.CreationOrder = nextOrder++;
        c.Callbacks = Component.MaskOf(c.GetType());
        c.Attach();
    }

    private void Create(Component c)
    {
        if (c.IsCreated) return;
        c.IsCreated = true;
        try { c.OnCreated(); } catch (Exception e) when (host.Report(c, "when created", e)) { }
    }

    internal void ComponentAdded(Component c)
    {
        Track(c);
        if (c.GameObject.ActiveInHierarchy)
        {
            Create(c);
            RefreshEnabled(c);
        }
    }

    /// <summary>Calls the enable or disable callback when the component's effective state changed.</summary>
    internal void RefreshEnabled(Component c)
    {
        var now = c.IsCreated && c.Enabled && !c.IsDestroyed && c.GameObject.IsLive && c.GameObject.ActiveInHierarchy;
        if (now == c.WasLiveEnabled) return;
        c.WasLiveEnabled = now;
        if (now && !c.IsStarted) pendingStarts.Add(c);
        UpdateRuns(c);
        if (now) try { c.OnEnabled(); } catch (Exception e) when (host.Report(c, "when enabled", e)) { }
        else try { c.OnDisabled(); } catch (Exception e) when (host.Report(c, "when disabled", e)) { }
    }

    private void UpdateRuns(Component c)
    {
        if (!c.IsStarted) return;
        if ((c.Callbacks & Component.CallbackMask.Frame) != 0) frameRun.Update(c);
        if ((c.Callbacks & Component.CallbackMask.FixedStep) != 0) fixedRun.Update(c);
    }

    internal void ActiveInHierarchyChanged(GameObject root)
    {
        scratch.Clear();
        CollectComponents(root, scratch);
        var active = root.ActiveInHierarchy;
        var batch = scratch.ToArray();
        if (active)
        {
            foreach (var c in batch) if (!c.IsDestroyed) Create(c);
            foreach (var c in batch) RefreshEnabled(c);
        }
        else
        {
            foreach (var c in batch)
            {
                c.StopAllSequences();
                RefreshEnabled(c);
            }
        }
    }

    private static void CollectComponents(GameObject o, List<Component> into)
    {
        if (o.IsDestroyed) return;
        into.AddRange(o.Components);
        foreach (var child in o.Children)
            if (child.ActiveSelf) CollectComponents(child, into);
    }

    internal void RunStarts()
    {
        // Only what is queued now starts this frame: components enabled by a start wait for the next.
        var count = pendingStarts.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStarts[i];
            if (c.IsStarted || !c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            try { c.OnStart(); } catch (Exception e) when (host.Report(c, "before the first frame", e)) { }
            UpdateRuns(c);
        }
        pendingStarts.RemoveRange(0, count);
    }

    internal void RunFixedSteps() => fixedRun.Run(host, static (host, c) =>
    {
        try { c.OnFixedStep(); } catch (Exception e) when (host.Report(c, "physics step", e)) { }
    });

    internal void RunFrames() => frameRun.Run(host, static (host, c) =>
    {
        try { c.OnFrame(); } catch (Exception e) when (host.Report(c, "frame", e)) { }
    });

    /// <summary>Destroys what is due and removes what was destroyed during the frame.</summary>
    internal void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At <= host.Clock.Time)
                {
                    Destroy(delayedDestroys[i].Target);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }
        if (pendingComponentDestroys.Count > 0)
        {
            var batch = pendingComponentDestroys.ToArray();
            pendingComponentDestroys.Clear();
            foreach (var c in batch) DestroyComponentNow(c);
        }
        while (pendingDestroys.Count > 0)
        {
            var batch = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        // Destroyed objects leave the list once they are a good share of it: each destroy costs a
        // constant share of one pass, however large the world.
        if (destroyedInList > 64 && destroyedInList * 2 > objects.Count) DropDestroyed();
    }

    private void DropDestroyed()
    {
        objects.RemoveAll(static o => o.IsDestroyed);
        destroyedInList = 0;
    }

    /// <summary>Destroys an object tree immediately (scene unloads, quitting).</summary>
    internal void DestroyNow(GameObject o) => DestroyNow(o, detach: true);

    private void DestroyNow(GameObject o, bool detach)
    {
        if (o.IsDestroyed) return;
        // Children let go of their parent all at once: removing them one by one from its list would
        // cost the square of a wide tree.
        foreach (var child in o.Children.ToArray()) DestroyNow(child, detach: false);
        o.ClearChildrenRaw();
        foreach (var c in o.Components.ToArray()) DestroyComponentNow(c, removeFromObject: false);
        o.IsDestroyed = true;
        if (o.IsLive) destroyedInList++;
        o.IsLive = false;
        o.DestroyPending = true;
        if (detach) o.DetachFromParentRaw();
        o.Scene?.RemoveRoot(o);
    }

    private void DestroyComponentNow(Component c, bool removeFromObject = true)
    {
        if (c.IsDestroyed) return;
        c.StopAllSequences();
        var wasEnabled = c.WasLiveEnabled;
        c.IsDestroyed = true;
        if (wasEnabled)
        {
            c.WasLiveEnabled = false;
            try { c.OnDisabled(); } catch (Exception e) when (host.Report(c, "when disabled", e)) { }
        }
        if (c.IsCreated) try { c.OnDestroyed(); } catch (Exception e) when (host.Report(c, "when destroyed", e)) { }
        UpdateRuns(c);
        c.Detach();
        if (removeFromObject) c.GameObject.RemoveComponentRaw(c);
    }

    internal void Broadcast(Action<Component> call, string what)
    {
        foreach (var o in objects.ToArray())
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components.ToArray())
                if (c.IsCreated && !c.IsDestroyed)
                    try { call(c); } catch (Exception e) when (host.Report(c, what, e)) { }
        }
    }
}
