/*
 * Scans the assemblies once, on construction, into a table from name to component classes, which
 * Resolve then only reads. Classes sharing a name are kept together, and the clash is reported at
 * lookup.
 */
using System.Reflection;

namespace Pounce.Host.Scenes;

/// <summary>The component classes a scene file may name, by short name or full name.</summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        // Without Distinct, an assembly passed twice would list its types twice and make their
        // names ambiguous.
        foreach (var assembly in assemblies.Prepend(typeof(Component).Assembly).Distinct())
        {
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                Add(t.Name, t);
                // A class in no namespace has equal names; a second entry would make it clash with
                // itself.
                if (t.FullName != null && t.FullName != t.Name) Add(t.FullName, t);
            }
        }
    }

    private void Add(string name, Type t)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<Type>();
        list.Add(t);
    }

    /// <summary>
    /// Check error, not the result: an ambiguous name still returns its first match, and an unknown
    /// one returns typeof(void).
    /// </summary>
    public Type Resolve(string name, out string? error)
    {
        error = null;
        if (byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            error = $"component type '{name}' is ambiguous: use one of {string.Join(", ", list.Select(t => t.FullName))}";
            return list[0];
        }
        var close = byName.Keys.Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList();
        error = close.Count > 0 ? $"unknown component type '{name}' (did you mean '{close[0]}'?)" : $"unknown component type '{name}'";
        return typeof(void);
    }
}
