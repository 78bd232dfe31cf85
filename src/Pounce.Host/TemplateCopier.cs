using System.Collections.Concurrent;
using System.Reflection;
using Pounce.Host.UI;

namespace Pounce.Host;

/// <summary>
/// Copies an object tree for <see cref="ObjectRegistry.Instantiate"/>: every object and live
/// component of the original, and every link a copied component holds to an object or component
/// inside the copied tree pointed at its copy. Links to anything outside the tree stay as they
/// are. Widget listeners are links too: a copied button calls the copied component its
/// original called. The copy is built, not yet alive: bringing it to life is the registry's part.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> LinkFieldCache = new();

    /// <summary>A copy of <paramref name="original"/> and its children, with its internal links remapped.</summary>
    public static GameObject Copy(GameHost host, GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(host, original, map);
        RemapLinks(copy, map);
        return copy;
    }

    private static GameObject CopyTree(GameHost host, GameObject source, Dictionary<object, object> map)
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
            copy.AddChildRaw(CopyTree(host, child, map));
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
                if (value is List<UiEvent> listeners) field.SetValue(c, UiEvent.CopyAll(listeners, map));
                else if (value != null && map.TryGetValue(value, out var replacement)) field.SetValue(c, replacement);
            }
        }
        foreach (var child in copy.Children) RemapLinks(child, map);
    }

    /// <summary>The fields of a component type that hold an object, a component or widget listeners, its owner excepted.</summary>
    private static FieldInfo[] LinkFields(Type type) => LinkFieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(List<UiEvent>))
                    if (f.Name != "<GameObject>k__BackingField") list.Add(f);
        return list.ToArray();
    });
}
