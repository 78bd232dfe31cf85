using System.Reflection;
using System.Text.Json;
using Pounce.Host.Scenes;

namespace Pounce.Host.UI;

/// <summary>
/// One listener of a widget's event, bound by name in the scene file and checked when the scene
/// loads:
/// <code>
/// "OnClick": [ { "object": "Menu Manager", "component": "MenuManager", "operation": "SwitchFrame", "argument": 1 } ]
/// </code>
/// The operation is a public operation of the component without a result that takes nothing, a
/// whole number (then "argument" gives it), or the widget's value (a number for a slider, a flag
/// for a toggle, a text for an input field). Calling a bound listener allocates nothing.
/// </summary>
public sealed class UiEvent
{
    private Action? plain;
    private Action<int>? withInt;
    private Action<float>? withFloat;
    private Action<bool>? withBool;
    private Action<string>? withText;

    public Component? Target { get; private set; }
    public string Operation { get; private set; } = "";
    public int? Argument { get; private set; }

    /// <summary>A listener made in code (tests and components that build widgets).</summary>
    public static UiEvent Of(Action action) => new() { plain = action, Operation = action.Method.Name };

    public static UiEvent Of(Action<float> action) => new() { withFloat = action, Operation = action.Method.Name };

    public static UiEvent Of(Action<bool> action) => new() { withBool = action, Operation = action.Method.Name };

    public static UiEvent Of(Action<string> action) => new() { withText = action, Operation = action.Method.Name };

    /// <summary>Calls the operation; one that wants a value gets the widget's.</summary>
    public void Invoke(float number = 0, bool flag = false, string? text = null)
    {
        if (plain != null) plain();
        else if (withInt != null) withInt(Argument ?? 0);
        else if (withFloat != null) withFloat(number);
        else if (withBool != null) withBool(flag);
        else withText?.Invoke(text ?? "");
    }

    /// <summary>
    /// The listeners for a copy of a tree: a listener whose operation belongs to a component that
    /// was copied calls the copy's component; the others stay as they are. The copy gets a list of
    /// its own, so adding a listener to one never adds it to the other.
    /// </summary>
    internal static List<UiEvent> CopyAll(List<UiEvent> listeners, IReadOnlyDictionary<object, object> copies)
    {
        var list = new List<UiEvent>(listeners.Count);
        foreach (var e in listeners) list.Add(e.CopyFor(copies));
        return list;
    }

    private UiEvent CopyFor(IReadOnlyDictionary<object, object> copies) => new()
    {
        Target = Target == null ? null : (Component)CopyOf(Target, copies),
        Operation = Operation,
        Argument = Argument,
        plain = Rebind(plain, copies),
        withInt = Rebind(withInt, copies),
        withFloat = Rebind(withFloat, copies),
        withBool = Rebind(withBool, copies),
        withText = Rebind(withText, copies),
    };

    private static T? Rebind<T>(T? operation, IReadOnlyDictionary<object, object> copies) where T : Delegate
    {
        if (operation?.Target == null) return operation;
        var owner = operation.Target;
        var copy = CopyOf(owner, copies);
        return copy == owner ? operation : operation.Method.CreateDelegate<T>(copy);
    }

    // What an object of the original became in the copy; itself when it was not copied.
    private static object CopyOf(object original, IReadOnlyDictionary<object, object> copies)
    {
        if (copies.TryGetValue(original, out var copy)) return copy;
        return original;
    }

    private static bool TakesWholeNumber(MethodInfo m)
    {
        var ps = m.GetParameters();
        return ps.Length == 1 && ps[0].ParameterType == typeof(int);
    }

    internal static void InvokeAll(List<UiEvent> listeners, float number = 0, bool flag = false, string? text = null)
    {
        for (var i = 0; i < listeners.Count; i++) listeners[i].Invoke(number, flag, text);
    }

    private static readonly Type[] Wanted = { typeof(float), typeof(bool), typeof(string) };

    /// <summary>The scene file's form of a listener, for the scene reader.</summary>
    internal static bool FromScene(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Object)
        {
            why = "expected {\"object\": ..., \"component\": ..., \"operation\": ..., optional \"argument\": a whole number}";
            return false;
        }
        string? objectName = null, componentName = null, operation = null;
        int? argument = null;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "object": objectName = Text(p.Value); break;
                case "component": componentName = Text(p.Value); break;
                case "operation": operation = Text(p.Value); break;
                case "argument":
                    var a = 0;
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out a))
                    {
                        why = "\"argument\" must be a whole number";
                        return false;
                    }
                    argument = a;
                    break;
                default:
                    if (SceneValueBinder.IsComment(p.Name)) break;
                    why = $"unknown key '{p.Name}' of an event (expected object, component, operation, argument)";
                    return false;
            }
        }
        if (objectName == null || componentName == null || operation == null)
        {
            why = "an event needs \"object\", \"component\" and \"operation\" as text";
            return false;
        }
        var target = b.Objects.Resolve(objectName, out why);
        if (target == null) return false;
        var componentType = b.Types.Resolve(componentName, out var typeProblem);
        if (typeProblem != null)
        {
            why = typeProblem;
            return false;
        }
        Component? component = null;
        foreach (var c in target.Components)
            if (componentType.IsInstanceOfType(c)) { component = c; break; }
        if (component == null)
        {
            why = $"object '{target.Path}' has no {componentType.Name}";
            return false;
        }
        var candidates = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && m.ReturnType == typeof(void) && !m.IsGenericMethod && m.DeclaringType != typeof(object))
            .ToList();
        if (candidates.Count == 0)
        {
            var close = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(m => string.Equals(m.Name, operation, StringComparison.OrdinalIgnoreCase) && m.ReturnType == typeof(void));
            why = close != null ? $"{componentType.Name} has no operation '{operation}' (did you mean '{close.Name}'?)" : $"{componentType.Name} has no public operation '{operation}' without a result";
            return false;
        }
        var e = new UiEvent { Target = component, Operation = operation, Argument = argument };
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (argument != null)
            {
                if (ps.Length == 1 && ps[0].ParameterType == typeof(int))
                {
                    e.withInt = m.CreateDelegate<Action<int>>(component);
                    return Ok(e, out value, out why);
                }
                continue;
            }
            if (ps.Length == 0) e.plain = m.CreateDelegate<Action>(component);
            else if (ps.Length == 1 && ps[0].ParameterType == typeof(float)) e.withFloat = m.CreateDelegate<Action<float>>(component);
            else if (ps.Length == 1 && ps[0].ParameterType == typeof(bool)) e.withBool = m.CreateDelegate<Action<bool>>(component);
            else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) e.withText = m.CreateDelegate<Action<string>>(component);
            else continue;
            return Ok(e, out value, out why);
        }
        why = argument != null
            ? $"{componentType.Name}.{operation} takes no whole number, so \"argument\" has nothing to go to"
            : candidates.Any(TakesWholeNumber)
                ? $"{componentType.Name}.{operation} takes a whole number: give it as \"argument\""
                : $"{componentType.Name}.{operation} takes values an event cannot give (nothing, a whole number, or one of {string.Join(", ", Wanted.Select(t => t.Name))})";
        return false;
    }

    private static bool Ok(UiEvent e, out object? value, out string? why)
    {
        value = e;
        why = null;
        return true;
    }

    private static string? Text(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
