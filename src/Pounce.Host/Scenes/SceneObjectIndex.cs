namespace Pounce.Host.Scenes;

/// <summary>
/// The objects of one scene file by path and by name, so links can name either. Siblings may
/// share a name; only a link to such a path is a mistake.
/// </summary>
internal sealed class SceneObjectIndex
{
    private readonly Dictionary<string, GameObject?> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);

    public void Add(string path, string name, GameObject o)
    {
        if (!byPath.TryAdd(path, o)) byPath[path] = null;
        if (!byName.TryGetValue(name, out var same)) byName[name] = same = new List<GameObject>();
        same.Add(o);
    }

    /// <summary>The object a link names: an exact path first, else a name unique in the file.</summary>
    public GameObject? Resolve(string reference, out string? why)
    {
        why = null;
        if (byPath.TryGetValue(reference, out var exact))
        {
            if (exact != null) return exact;
            why = $"more than one object has the path '{reference}'; give them different names";
            return null;
        }
        if (byName.TryGetValue(reference, out var named))
        {
            if (named.Count == 1) return named[0];
            why = $"'{reference}' names {named.Count} objects ({string.Join(", ", named.Select(o => o.Path))}); use a path";
            return null;
        }
        why = $"no object '{reference}' in this scene";
        return null;
    }
}
