namespace Pounce.Host.Scenes;

/// <summary>A loaded scene: its root objects and the templates it offers for copying.</summary>
public sealed class Scene
{
    // Roots in the order they joined. The set answers membership, so a load of thousands of roots
    // and a teardown that removes them one by one both stay linear: a removed root leaves the list
    // lazily (when the list is read, or once removals pile up), never by a search per removal.
    private readonly List<GameObject> roots = new();
    private readonly HashSet<GameObject> rootSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> leftRoots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> Roots
    {
        get
        {
            DropLeftRoots();
            return roots;
        }
    }

    public IReadOnlyDictionary<string, GameObject> Templates => templates;

    internal void AddRoot(GameObject o, GameObject? parent)
    {
        o.Scene = this;
        if (parent != null || rootSet.Contains(o)) return;
        // A root that left and comes back joins at the end, not at its old place.
        if (leftRoots.Contains(o)) DropLeftRoots();
        rootSet.Add(o);
        roots.Add(o);
    }

    internal void RemoveRoot(GameObject o)
    {
        if (!rootSet.Remove(o)) return;
        leftRoots.Add(o);
        if (leftRoots.Count > 64 && leftRoots.Count > rootSet.Count) DropLeftRoots();
    }

    private void DropLeftRoots()
    {
        if (leftRoots.Count == 0) return;
        roots.RemoveAll(leftRoots.Contains);
        leftRoots.Clear();
    }

    public void AddTemplate(GameObject template)
    {
        template.IsTemplate = true;
        template.Scene = this;
        templates[template.Name] = template;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
