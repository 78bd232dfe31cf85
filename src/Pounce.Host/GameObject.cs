using System.Numerics;

using Pounce.Host.Scenes;

namespace Pounce.Host;

/// <summary>
/// An object of a scene: a name, a tag, a layer, a place in the hierarchy, a position and scale
/// (no rotation), and the components that give it data and behaviour.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private readonly List<GameObject> children = new();
    private int layer;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;

    public GameObject(GameHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    /// <summary>Tag compared exactly by the game ("Player", "Ground", ...). Empty when untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Layer 0 to 31; colliders take their object's layer for queries.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            layer = value;
            Host.Physics.LayerChanged(this);
        }
    }

    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active and every ancestor active: only such objects run, collide and draw.</summary>
    public bool ActiveInHierarchy => ActiveSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>A template is only copied: it never runs, is never found and never drawn.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Part of the running world (not a template, not yet destroyed).</summary>
    public bool IsLive { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value != localPosition) Host.Drawing.Moved(this);
            localPosition = value;
            Host.Physics.TransformChanged(this);
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value != localScale) Host.Drawing.Moved(this);
            localScale = value;
            Host.Physics.TransformChanged(this);
        }
    }

    /// <summary>World scale: the product of the scales up the hierarchy.</summary>
    public Vector3 WorldScale => Parent == null ? localScale : Parent.WorldScale * localScale;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.Position + Parent.WorldScale * localPosition;
        set => LocalPosition = Parent == null ? value : SafeDivide(value - Parent.Position, Parent.WorldScale);
    }

    internal void SetPositionFromPhysics(Vector3 world)
    {
        localPosition = Parent == null ? world : SafeDivide(world - Parent.Position, Parent.WorldScale);
        Host.Drawing.Moved(this);
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        var wasActive = ActiveInHierarchy;
        ActiveSelf = active;
        if (IsLive && wasActive != ActiveInHierarchy) Host.Objects.ActiveInHierarchyChanged(this);
    }

    /// <summary>Moves the object under another parent (or to the root), keeping its world position.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        var world = Position;
        var wasActive = ActiveInHierarchy;
        var wasRoot = Parent == null;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        // The scene's root list follows, so a scene unload or quit reaches an object that left its
        // parent, and an object that found one is not torn down twice.
        if (wasRoot && !IsTemplate) Scene?.RemoveRoot(this);
        if (parent != null && parent.Scene != Scene && parent.Scene != null) SetSceneTree(this, parent.Scene);
        if (parent == null && !IsTemplate) Scene?.AddRoot(this, null);
        Host.Physics.ParentChanged(this);
        if (keepWorldPosition) Position = world;
        if (IsLive && wasActive != ActiveInHierarchy) Host.Objects.ActiveInHierarchyChanged(this);
        Host.Drawing.Reparented(this);
    }

    /// <summary>Puts this object and everything below it in <paramref name="scene"/>.</summary>
    internal static void SetSceneTree(GameObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var child in o.children) SetSceneTree(child, scene);
    }

    internal void AddChildRaw(GameObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    /// <summary>
    /// Lets go of every child at once (the children are being destroyed with this object). Each keeps
    /// its world position and scale: a destroyed object is still read afterwards (a save made as the
    /// game closes asks the cat where it was), and without its parent a place kept relative to it
    /// would mean somewhere else.
    /// </summary>
    internal void ClearChildrenRaw()
    {
        foreach (var child in children) child.KeepWorldPlacementWithoutParent();
        children.Clear();
    }

    internal void DetachFromParentRaw()
    {
        Parent?.children.Remove(this);
        KeepWorldPlacementWithoutParent();
    }

    private void KeepWorldPlacementWithoutParent()
    {
        if (Parent == null) return;
        localPosition = Position;
        localScale = WorldScale;
        Parent = null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component; on a live object it is created (and enabled) at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.GameObject != null && component.GameObject != this)
            throw new InvalidOperationException("a component belongs to one object");
        component.GameObject = this;
        components.Add(component);
        CountListener(component, 1);
        if (IsLive) Host.Objects.ComponentAdded(component);
        return component;
    }

    internal void AddComponentRaw(Component component)
    {
        component.GameObject = this;
        components.Add(component);
        CountListener(component, 1);
    }

    /// <summary>How many components here can hear contacts and trigger areas; the physics skips objects with none.</summary>
    internal int ContactListeners { get; private set; }

    private void CountListener(Component component, int change)
    {
        if ((Component.MaskOf(component.GetType()) & Component.CallbackMask.Contacts) == 0) return;
        ContactListeners += change;
        // Resting contacts nobody heard were set aside; they must be heard from the next step on.
        Host.Physics.Unsettle();
    }

    internal void LayerRaw(int value) => layer = value;

    internal void LocalPositionRaw(Vector3 value) => localPosition = value;

    internal void RemoveComponentRaw(Component component)
    {
        if (components.Remove(component)) CountListener(component, -1);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The path of names from the scene root, for messages.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;
}
