using System.Collections;
using System.Globalization;
using System.Reflection;
using Pounce.Game.Tests.Flow;
using Pounce.Host;
using Pounce.Host.Scenes;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

/// <summary>
/// The tower and the practice stretch are written with prefabs, tag defaults and groups of local
/// places. The files beside this test are the same scenes written out in full, one object a line,
/// every field and world place spelled out: what the short files must still build, bit for bit.
/// A change to the tower's world is made in both (the full file is plain scene JSON).
/// </summary>
[Collection("save state")]
public sealed class WrittenOutSceneTests
{
    [Theory]
    [InlineData("ZerezErezu")]
    [InlineData("Practice")]
    public void The_scene_builds_the_world_it_built_written_out_in_full(string name)
    {
        using var scenes = ScenesFolder.Copy();
        // The full file stands beside the real one, so the texts it names are found the same way.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Level", "written-out", name + ".json"), Path.Combine(scenes.Path, "Written Out.json"));
        var source = GameContent.CreateSceneSource(scenes.Path);
        var options = HeadlessHost.Options(source);
        try
        {
            using var host = new GameHost(options);
            var reference = World.Of(source.Prepare(host, "Written Out", -1), null);
            var written = World.Of(source.Prepare(host, name, -1), reference.Paths);

            // Every object with its tag, layer, world place and every field of its components...
            var missing = reference.Objects.Except(written.Objects).ToList();
            var extra = written.Objects.Except(reference.Objects).ToList();
            Assert.True(missing.Count == 0 && extra.Count == 0,
                $"{name}: {missing.Count} objects differ from the full file; first:\n  full:  {missing.FirstOrDefault()}\n  short: {extra.FirstOrDefault()}");
            // ...and the components made in the same order (it decides what is drawn over what at a tie).
            var firstOff = reference.Order.Zip(written.Order).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(reference.Order.Count == written.Order.Count && firstOff == reference.Order.Count,
                $"{name}: components are made in another order from #{firstOff}: {reference.Order.ElementAtOrDefault(firstOff)} / {written.Order.ElementAtOrDefault(firstOff)}");
        }
        finally
        {
            if (options.DataFolder is { } data && Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A built scene as lines of text. An object with no components that the full file does not
    /// have is a group: it is left out, and its children's paths skip it.
    /// </summary>
    private sealed class World
    {
        public readonly HashSet<string> Paths = new(StringComparer.Ordinal);
        public readonly List<string> Objects = new();
        public readonly List<string> Order = new();
        private readonly HashSet<string>? known;
        private readonly Dictionary<GameObject, string> pathOf = new(ReferenceEqualityComparer.Instance);

        private World(HashSet<string>? known) => this.known = known;

        public static World Of(PreparedScene scene, HashSet<string>? known)
        {
            var world = new World(known);
            var all = scene.Roots.Concat(scene.Scene.Templates.Values).ToList();
            foreach (var o in all) world.Name(o, "");
            foreach (var o in all) world.Describe(o);
            return world;
        }

        private void Name(GameObject o, string parent)
        {
            var path = parent == "" ? o.Name : parent + "/" + o.Name;
            var group = known != null && o.Components.Count == 0 && !known.Contains(path);
            if (!group)
            {
                pathOf[o] = path;
                Paths.Add(path);
            }
            foreach (var c in o.Children) Name(c, group ? parent : path);
        }

        private void Describe(GameObject o)
        {
            if (pathOf.TryGetValue(o, out var path))
            {
                var line = $"{path}: tag '{o.Tag}', layer {o.Layer}, active {o.ActiveSelf}, template {o.IsTemplate}, at {Show(o.Position)}, scale {Show(o.WorldScale)}";
                foreach (var c in o.Components)
                {
                    line += $"\n    {c.GetType().Name}: {Members(c)}";
                    Order.Add($"{path} {c.GetType().Name}");
                }
                Objects.Add(line);
            }
            foreach (var c in o.Children) Describe(c);
        }

        private string Members(object value, int depth = 0)
        {
            var type = value.GetType();
            var parts = new List<string>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                parts.Add($"{f.Name}={Show(f.GetValue(value), depth + 1)}");
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.DeclaringType == typeof(object)) continue;
                // A component's own values are those a scene can set (or that the reader sets, like a style).
                if (value is Component && (p.SetMethod == null || p.DeclaringType == typeof(Component) && p.Name != nameof(Component.Enabled))) continue;
                string shown;
                try { shown = Show(p.GetValue(value), depth + 1); }
                catch (TargetInvocationException e) { shown = "throws " + e.InnerException?.GetType().Name; }
                parts.Add($"{p.Name}={shown}");
            }
            return string.Join(", ", parts);
        }

        private string Show(object? value, int depth = 0) => value switch
        {
            null => "null",
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            string s => '"' + s + '"',
            IFormattable x when value.GetType().IsPrimitive || value.GetType().IsEnum => x.ToString(null, CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            GameObject g => "@" + (pathOf.TryGetValue(g, out var p) ? p : "?" + g.Name),
            Component c => "@" + (pathOf.TryGetValue(c.GameObject, out var p) ? p : "?" + c.GameObject.Name) + "#" + c.GetType().Name,
            IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(i => Show(i, depth + 1))) + "]",
            _ when depth > 6 => value.GetType().Name,
            _ => "{" + Members(value, depth) + "}",
        };
    }
}
