using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SaveManagement;

/// <summary>
/// How a storable record class goes into the store file: its members, named and ordered as the
/// object-stream format names fields (the class's own first, then each base's as "Base+field").
/// </summary>
internal sealed class RecordLayout
{
    private static readonly ConcurrentDictionary<Type, RecordLayout?> ByType = new();
    private static readonly ConcurrentDictionary<string, RecordLayout> ByName = new();
    private static readonly HashSet<Type> FieldKinds = [typeof(int), typeof(float), typeof(DateTime), typeof(string)];

    private readonly ConstructorInfo? constructor;

    private RecordLayout(Type type, string[] memberNames, FieldInfo[] fields)
    {
        Type = type;
        MemberNames = memberNames;
        Fields = fields;
        constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    public Type Type { get; }

    public string FullName => Type.FullName!;

    public string[] MemberNames { get; }

    public FieldInfo[] Fields { get; }

    /// <summary>The layout of a class the store may hold, or null with the reason why it may not.</summary>
    public static RecordLayout? Of(Type type, out string? problem)
    {
        problem = Check(type);
        return problem == null ? ByType.GetOrAdd(type, static t => Build(t)) : null;
    }

    /// <summary>The storable class with this full name among the loaded assemblies, or null.</summary>
    public static RecordLayout? Find(string fullName)
    {
        // Only hits are kept: a damaged file can bring any number of made-up names.
        if (ByName.TryGetValue(fullName, out var known)) return known;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try { type = assembly.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException) { continue; }
            if (type != null && Of(type, out _) is { } layout) return ByName[fullName] = layout;
        }
        return null;
    }

    /// <summary>A fresh object to fill from the file: its parameterless constructor when it has one.</summary>
    public object Create() => constructor != null ? constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(Type);

    private static string? Check(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericType || !type.IsDefined(typeof(StorableAttribute), inherit: false))
            return $"{type.FullName} is not a record class marked [Storable]";
        foreach (var field in AllFields(type))
            if (!FieldKinds.Contains(field.Field.FieldType))
                return $"field {field.Name} of {type.FullName} is a {field.Field.FieldType.FullName}; record fields may be Int32, Single, DateTime or String";
        return null;
    }

    private static RecordLayout Build(Type type)
    {
        var all = AllFields(type);
        return new RecordLayout(type, all.Select(f => f.Name).ToArray(), all.Select(f => f.Field).ToArray());
    }

    private static List<(string Name, FieldInfo Field)> AllFields(Type type)
    {
        var result = new List<(string, FieldInfo)>();
        for (var level = type; level != null && level != typeof(object); level = level.BaseType)
        {
            var declared = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Declaration order, so the members read the way the class is written.
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared) result.Add((level == type ? f.Name : level.Name + "+" + f.Name, f));
        }
        return result;
    }
}
