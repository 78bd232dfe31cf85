namespace Pounce.Host.Scenes;

/// <summary>A loaded scene: its root objects and the templates it offers for copying.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    public IReadOnlyDictionary<string, GameObject> Templates => templates;

    internal void AddRoot(GameObject o, GameObject? parent)
    {
        o.Scene = this;
        if (parent == null && !roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    public void AddTemplate(GameObject template)
    {
        template.IsTemplate = true;
        template.Scene = this;
        templates[template.Name] = template;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
