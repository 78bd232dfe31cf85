using System.Numerics;
using System.Reflection;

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
    private readonly List<GameObject> objects = new();
    private readonly List<Component> frameComponents = new();
    private readonly List<Component> fixedComponents = new();
    private readonly List<Component> unstarted = new();
    private readonly List<(GameObject Target, double At)> delayedDestroys = new();
    private readonly List<GameObject> pendingDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    private readonly List<Component> scratch = new();
    private bool anyRemoved;

    internal ObjectRegistry(GameHost host) => this.host = host;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> All => objects;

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

    public void FindAllByTag(string tag, List<GameObject> results)
    {
        foreach (var o in objects)
            if (!o.DestroyPending && o.Tag == tag && o.ActiveInHierarchy) results.Add(o);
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
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        RemapLinks(copy, map);
        copy.Scene = parent?.Scene ?? host.Scenes.ActiveScene;
        var place = position ?? original.Position;
        if (parent != null) parent.AddChildRaw(copy);
        copy.Position = place;
        copy.Scene?.AddRoot(copy, parent);
        BringToLife(copy);
        return copy;
    }

    private GameObject CopyTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(host, source.Name) { Tag = source.Tag, LocalScale = source.LocalScale };
        copy.LayerRaw(source.Layer);
        copy.LocalPositionRaw(source.LocalPosition);
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneFor(copy);
            map[c] = cc;
            copy.AddComponentRaw(cc);
        }
        foreach (var child in source.Children)
        {
            if (child.DestroyPending) continue;
            var childCopy = CopyTree(child, map);
            copy.AddChildRaw(childCopy);
        }
        return copy;
    }

    private static void RemapLinks(GameObject copy, Dictionary<object, object> map)
    {
        foreach (var c in copy.Components)
        {
            foreach (var field in LinkFields(c.GetType()))
            {
                var value = field.GetValue(c);
                if (value != null && map.TryGetValue(value, out var replacement)) field.SetValue(c, replacement);
            }
        }
        foreach (var child in copy.Children) RemapLinks(child, map);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> LinkFieldCache = new();

    private static FieldInfo[] LinkFields(Type type) => LinkFieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(f.FieldType))
                    if (f.Name != "<GameObject>k__BackingField") list.Add(f);
        return list.ToArray();
    });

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
        var mask = Component.MaskOf(c.GetType());
        if ((mask & Component.CallbackMask.Frame) != 0) frameComponents.Add(c);
        if ((mask & Component.CallbackMask.FixedStep) != 0) fixedComponents.Add(c);
        unstarted.Add(c);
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
        if (now) try { c.OnEnabled(); } catch (Exception e) when (host.Report(c, "when enabled", e)) { }
        else try { c.OnDisabled(); } catch (Exception e) when (host.Report(c, "when disabled", e)) { }
    }

    internal void ActiveInHierarchyChanged(GameObject root)
    {
        scratch.Clear();
        CollectComponents(root, scratch);
        var active = root.ActiveInHierarchy;
        var batch = scratch.ToArray();
        if (active)
        {
            foreach (var c in batch) c.ActiveChanged(true);
            foreach (var c in batch) if (!c.IsDestroyed) Create(c);
            foreach (var c in batch) RefreshEnabled(c);
        }
        else
        {
            foreach (var c in batch)
            {
                c.StopAllSequences();
                RefreshEnabled(c);
                c.ActiveChanged(false);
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
        var count = unstarted.Count;
        var any = false;
        for (var i = 0; i < count; i++)
        {
            var c = unstarted[i];
            if (c.IsDestroyed) { any = true; continue; }
            if (!c.IsActiveAndEnabled || c.IsStarted) continue;
            c.IsStarted = true;
            any = true;
            try { c.OnStart(); } catch (Exception e) when (host.Report(c, "before the first frame", e)) { }
        }
        if (any) unstarted.RemoveAll(static c => c.IsStarted || c.IsDestroyed);
    }

    internal void RunFixedSteps()
    {
        var count = fixedComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = fixedComponents[i];
            if (c.IsStarted && c.IsActiveAndEnabled) try { c.OnFixedStep(); } catch (Exception e) when (host.Report(c, "physics step", e)) { }
        }
    }

    internal void RunFrames()
    {
        var count = frameComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = frameComponents[i];
            if (c.IsStarted && c.IsActiveAndEnabled) try { c.OnFrame(); } catch (Exception e) when (host.Report(c, "frame", e)) { }
        }
    }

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
        if (anyRemoved)
        {
            anyRemoved = false;
            objects.RemoveAll(static o => o.IsDestroyed);
            frameComponents.RemoveAll(static c => c.IsDestroyed);
            fixedComponents.RemoveAll(static c => c.IsDestroyed);
            unstarted.RemoveAll(static c => c.IsDestroyed);
        }
    }

    /// <summary>Destroys an object tree immediately (scene unloads, quitting).</summary>
    internal void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var child in o.Children.ToArray()) DestroyNow(child);
        foreach (var c in o.Components.ToArray()) DestroyComponentNow(c, removeFromObject: false);
        o.IsDestroyed = true;
        o.IsLive = false;
        o.DestroyPending = true;
        o.DetachFromParentRaw();
        o.Scene?.RemoveRoot(o);
        anyRemoved = true;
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
        c.Detach();
        if (removeFromObject) c.GameObject.RemoveComponentRaw(c);
        anyRemoved = true;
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
