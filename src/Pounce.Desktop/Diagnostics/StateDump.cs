/*
 * Turns the object list of a host into indented JSON by reflection. Write to a path opens the file
 * and hands a writer to the other Write, which goes through the objects and calls WriteObject for
 * those that are live and not templates. For each member, CanShow decides from the declared type
 * whether it appears, and Value then writes it by its runtime type. The two must stay in step: a
 * type admitted by Simple but without a case in Value comes out as null. Member names become JSON
 * keys, so renaming a public field changes the output.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

using Pounce.Host;
using Pounce.Host.Physics;

using HostColor = Pounce.Host.Color;
using Pounce.Host.Time;

namespace Pounce.Desktop.Diagnostics;

/// <summary>
/// Writes the state of a run as JSON: every live object with its place and, for the game's own
/// components, their public fields. Values that have no plain form (delegates, dictionaries,
/// nested objects) are left out rather than guessed at.
/// </summary>
internal static class StateDump
{
    /// <summary>
    /// Marks which components belong to the host: WriteObject skips those whose type lives in this
    /// assembly.
    /// </summary>
    private static readonly Assembly HostAssembly = typeof(GameHost).Assembly;

    public static void Write(GameHost host, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(full);
        // Declared after the stream, so it is disposed first and flushes its buffered text while
        // the file is still open.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        Write(host, json);
    }

    public static void Write(GameHost host, Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("scene", host.Scenes.ActiveScene.Name);
        json.WriteNumber("frames", host.Clock.FrameCount);
        Number(json, "time", host.Clock.Time);
        json.WriteBoolean("paused", host.IsPaused);
        json.WriteStartArray("objects");
        foreach (var o in host.Objects.All)
        {
            // Inactive objects are kept and told apart by their 'active' value.
            if (!o.IsLive || o.IsTemplate) continue;
            WriteObject(json, o);
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter json, GameObject o)
    {
        json.WriteStartObject();
        json.WriteString("name", o.Name);
        json.WriteString("path", o.Path);
        json.WriteString("tag", o.Tag);
        json.WriteBoolean("active", o.ActiveInHierarchy);
        json.WritePropertyName("position");
        Vector(json, o.Position.X, o.Position.Y, o.Position.Z);
        // An object without a Body gets no velocity key at all, which differs from a body at rest
        // with [0,0].
        if (o.GetComponent<Body>() is { } body)
        {
            json.WritePropertyName("velocity");
            Vector(json, body.Velocity.X, body.Velocity.Y);
        }
        // The components object is opened at the first component that is not the host's, so an
        // object without one has no such key. The same flag decides whether it has to be closed.
        var wroteHeader = false;
        foreach (var c in o.Components)
        {
            if (c.GetType().Assembly == HostAssembly) continue;
            if (!wroteHeader)
            {
                json.WriteStartObject("components");
                wroteHeader = true;
            }
            json.WriteStartObject(c.GetType().Name);
            json.WriteBoolean("enabled", c.Enabled);
            // Inherited public fields are included; static fields and constants are not.
            foreach (var field in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                object? value;
                try { value = field.GetValue(c); }
                catch (Exception e) when (e is TargetInvocationException or NotSupportedException) { continue; }
                if (!CanShow(field.FieldType)) continue;
                json.WritePropertyName(field.Name);
                Value(json, value);
            }
            // The game's few properties stand for fields (a text kept as characters until read).
            foreach (var property in c.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Needs a public getter and a public setter, which leaves out computed values.
                // DeclaredOnly above also leaves out properties inherited from base classes.
                if (property.GetMethod is not { IsPublic: true } || property.SetMethod is not { IsPublic: true } || !CanShow(property.PropertyType)) continue;
                json.WritePropertyName(property.Name);
                Value(json, property.GetValue(c));
            }
            json.WriteEndObject();
        }
        if (wroteHeader) json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Goes one level deep: int[] and List&lt;string&gt; are shown, int[][] and
    /// List&lt;List&lt;int&gt;&gt; are not. A dictionary is generic but no IList, so it is dropped,
    /// and so is a field declared as the interface IList&lt;T&gt;, which does not derive from
    /// IList.
    /// </summary>
    private static bool CanShow(Type t)
    {
        if (Simple(t)) return true;
        if (t.IsArray) return Simple(t.GetElementType()!);
        if (t.IsGenericType && typeof(IList).IsAssignableFrom(t)) return Simple(t.GetGenericArguments()[0]);
        return false;
    }

    private static bool Simple(Type t)
    {
        // Unwraps a nullable type, so that int? is judged as int; its empty value is later written
        // as null.
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(HostColor)
            || t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);
    }

    private static void Value(Utf8JsonWriter json, object? value)
    {
        // The order of cases matters. A string is also IEnumerable and would come out as a list of
        // characters if it were not matched earlier, and bool and char are primitives that the
        // integer case would otherwise take.
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case bool b: json.WriteBooleanValue(b); break;
            case string s: json.WriteStringValue(s); break;
            case char ch: json.WriteStringValue(ch.ToString()); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            case float f: NumberValue(json, f); break;
            case double d: NumberValue(json, d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case long l: json.WriteNumberValue(l); break;
            case ulong ul: json.WriteNumberValue(ul); break;
            // Covers the remaining integer types through long. The case for ulong stands before it
            // because ToInt64 throws on values above long.MaxValue.
            case IConvertible n when value.GetType().IsPrimitive: json.WriteNumberValue(n.ToInt64(null)); break;
            case Vector2 v: Vector(json, v.X, v.Y); break;
            case Vector3 v: Vector(json, v.X, v.Y, v.Z); break;
            case Vector4 v: Vector(json, v.X, v.Y, v.Z, v.W); break;
            case HostColor c: Vector(json, c.R, c.G, c.B, c.A); break;
            // Links show as the linked object's name.
            case GameObject g: json.WriteStringValue(g.Name); break;
            // A component without a GameObject is written as null.
            case Component k: json.WriteStringValue(k.GameObject?.Name); break;
            case IEnumerable list:
                json.WriteStartArray();
                foreach (var item in list) Value(json, item);
                json.WriteEndArray();
                break;
            default: json.WriteNullValue(); break;
        }
    }

    private static void Vector(Utf8JsonWriter json, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray();
        foreach (var v in values) NumberValue(json, v);
        json.WriteEndArray();
    }

    private static void Number(Utf8JsonWriter json, string name, double value)
    {
        json.WritePropertyName(name);
        NumberValue(json, value);
    }

    // JSON has no NaN or infinity; a field holding one still shows, as text.
    private static void NumberValue(Utf8JsonWriter json, double value)
    {
        if (double.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Kept apart from the double version so that a float is written in its own short form: 0.1f
    /// gives 0.1, but widened to double it would give 0.10000000149011612.
    /// </summary>
    private static void NumberValue(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
