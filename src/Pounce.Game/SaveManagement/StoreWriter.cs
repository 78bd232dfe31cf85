/*
 * Turns a Data graph into bytes in a single forward pass, with nothing patched afterwards. Encode
 * makes a fresh instance for each call, so the id counter and the lookup tables describe one
 * stream only. Write emits the fixed opening and the array, then the entries through WriteEntry;
 * WriteValue puts simple values in place, but for a record object it writes a reference and queues
 * the object. The queue is written last, so references may come before what they name. The first
 * object of a class carries its member names and types, and later ones point back to that object's
 * id.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace SaveManagement;

/// <summary>
/// Writes the store's object graph as one MS-NRBF stream: header, the game's library, the
/// <see cref="Data"/> object, its array, the entries, the record objects they refer to, end.
/// One id space serves objects, strings and libraries.
/// </summary>
internal sealed class StoreWriter
{
    /// <summary>
    /// The constants are bytes so that BinaryWriter.Write picks its one-byte overload; as an int,
    /// each would put four bytes in the stream.
    /// </summary>
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberPrimitiveTyped = 8, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12;

    private const byte TypePrimitive = 0, TypeString = 1, TypeObject = 2, TypeClass = 4;

    private const byte Int32Kind = 8, SingleKind = 11, DateTimeKind = 13;

    /// <summary>
    /// Fixed because the header and the root object name these ids before the array is written.
    /// Other ids start at 4.
    /// </summary>
    private const int DataId = 1, GameLibraryId = 2, ArrayId = 3;

    private readonly BinaryWriter writer;
    private readonly Dictionary<Assembly, int> libraries = new();
    /// <summary>
    /// For each record type, the id of the first object written with it, which later objects cite
    /// instead of repeating the member list.
    /// </summary>
    private readonly Dictionary<Type, int> classMetadata = new();
    /// <summary>
    /// Compared by reference: an instance held by two entries is written once, while two equal
    /// instances stay separate objects.
    /// </summary>
    private readonly Dictionary<object, int> recordIds = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> pendingRecords = new();
    private int nextId = ArrayId + 1;
    /// <summary>
    /// Id of the first entry written, which holds the SaveData member list. Zero means none yet; it
    /// cannot clash, since entry ids start at 4.
    /// </summary>
    private int saveDataMetadata;

    private StoreWriter(Stream stream) => writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>
    /// The file's bytes. Entries follow the array as references, the way the platform's own
    /// serializer lays them out; <paramref name="inlineEntries"/> puts them inside the array instead
    /// (the other layout readers must take).
    /// </summary>
    public static byte[] Encode(Data data, bool inlineEntries = false)
    {
        using var stream = new MemoryStream();
        new StoreWriter(stream).Write(data, inlineEntries);
        return stream.ToArray();
    }

    private void Write(Data data, bool inlineEntries)
    {
        var gameLibrary = typeof(Data).Assembly;
        writer.Write(SerializedStreamHeader);
        writer.Write(DataId);
        // The header id, then the format version, major 1 and minor 0, each as a four-byte int.
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);

        writer.Write(BinaryLibrary);
        writer.Write(GameLibraryId);
        writer.Write(gameLibrary.FullName!);
        // Registered so that LibraryOf reuses id 2 for records of this assembly rather than
        // declaring it again.
        libraries[gameLibrary] = GameLibraryId;

        writer.Write(ClassWithMembersAndTypes);
        writer.Write(DataId);
        writer.Write("SaveManagement.Data");
        writer.Write(1);
        writer.Write("savedObjectsArray");
        writer.Write(TypeClass);
        writer.Write("SaveManagement.SaveData[]");
        writer.Write(GameLibraryId);
        // The id before this one completes the member's type; this one names the library of the
        // Data class itself.
        writer.Write(GameLibraryId);
        writer.Write(MemberReference);
        writer.Write(ArrayId);

        var entries = data.savedObjectsArray;
        writer.Write(BinaryArray);
        writer.Write(ArrayId);
        writer.Write((byte)0); // single-dimension
        writer.Write(1);
        writer.Write(entries.Length);
        writer.Write(TypeClass);
        writer.Write("SaveManagement.SaveData");
        writer.Write(GameLibraryId);

        if (inlineEntries)
        {
            foreach (var entry in entries)
            {
                if (entry == null) writer.Write(ObjectNull);
                else WriteEntry(entry, nextId++);
            }
        }
        else
        {
            // Ids are set aside first because all the references precede the entries. With three
            // entries, the second null, the array holds reference 4, a null and reference 5, and
            // the first entry's key string then takes id 6.
            var ids = new int[entries.Length];
            for (var i = 0; i < entries.Length; i++)
            {
                if (entries[i] == null)
                {
                    writer.Write(ObjectNull);
                    continue;
                }
                ids[i] = nextId++;
                writer.Write(MemberReference);
                writer.Write(ids[i]);
            }
            for (var i = 0; i < entries.Length; i++)
                if (entries[i] != null) WriteEntry(entries[i], ids[i]);
        }

        // Runs after the entries, since writing them is what fills this list.
        for (var i = 0; i < pendingRecords.Count; i++) WriteRecord(pendingRecords[i]);

        writer.Write(MessageEnd);
        writer.Flush();
    }

    private void WriteEntry(SaveData entry, int id)
    {
        if (saveDataMetadata == 0)
        {
            saveDataMetadata = id;
            writer.Write(ClassWithMembersAndTypes);
            writer.Write(id);
            writer.Write("SaveManagement.SaveData");
            writer.Write(2);
            writer.Write("Key");
            writer.Write("Value");
            // Neither string nor object needs further type information, so the library id follows
            // the two type bytes directly.
            writer.Write(TypeString);
            writer.Write(TypeObject);
            writer.Write(GameLibraryId);
        }
        else
        {
            writer.Write(ClassWithId);
            writer.Write(id);
            writer.Write(saveDataMetadata);
        }
        // A null key is stored as an empty string, so it does not read back as null.
        WriteString(entry.Key ?? "");
        WriteValue(entry.Value);
    }

    private void WriteValue(object? value)
    {
        switch (value)
        {
            case null:
                writer.Write(ObjectNull);
                break;
            case int i:
                writer.Write(MemberPrimitiveTyped);
                writer.Write(Int32Kind);
                writer.Write(i);
                break;
            case float f:
                writer.Write(MemberPrimitiveTyped);
                writer.Write(SingleKind);
                writer.Write(f);
                break;
            case DateTime d:
                writer.Write(MemberPrimitiveTyped);
                writer.Write(DateTimeKind);
                writer.Write(RawDateTime(d));
                break;
            case string s:
                WriteString(s);
                break;
            default:
                if (!recordIds.TryGetValue(value, out var id))
                {
                    // Checked before an id is taken: a value with no layout stops the whole
                    // encoding with the reason, and Encode returns no bytes.
                    if (RecordLayout.Of(value.GetType(), out var problem) == null) throw new InvalidOperationException(problem);
                    id = nextId++;
                    recordIds[value] = id;
                    pendingRecords.Add(value);
                }
                writer.Write(MemberReference);
                writer.Write(id);
                break;
        }
    }

    private void WriteRecord(object record)
    {
        var layout = RecordLayout.Of(record.GetType(), out var problem) ?? throw new InvalidOperationException(problem);
        var id = recordIds[record];
        if (classMetadata.TryGetValue(layout.Type, out var metadata))
        {
            writer.Write(ClassWithId);
            writer.Write(id);
            writer.Write(metadata);
        }
        else
        {
            // Has to come before the class record's first byte, because LibraryOf may write a
            // library record of its own.
            var library = LibraryOf(layout.Type.Assembly);
            classMetadata[layout.Type] = id;
            writer.Write(ClassWithMembersAndTypes);
            writer.Write(id);
            writer.Write(layout.FullName);
            writer.Write(layout.MemberNames.Length);
            foreach (var name in layout.MemberNames) writer.Write(name);
            foreach (var field in layout.Fields) writer.Write(field.FieldType == typeof(string) ? TypeString : TypePrimitive);
            // Kinds form a second list after all the type bytes, with strings skipped. Fields int,
            // string, float give types 0, 1, 0 and then kinds 8, 11.
            foreach (var field in layout.Fields)
                if (field.FieldType != typeof(string)) writer.Write(PrimitiveKind(field.FieldType));
            writer.Write(library);
        }
        foreach (var field in layout.Fields)
        {
            // Numbers and dates go out bare, as the class record already gave their kinds, so the
            // order must match layout.Fields. A null string falls to the default and becomes a
            // null record.
            switch (field.GetValue(record))
            {
                case int i: writer.Write(i); break;
                case float f: writer.Write(f); break;
                case DateTime d: writer.Write(RawDateTime(d)); break;
                case string s: WriteString(s); break;
                default: writer.Write(ObjectNull); break;
            }
        }
    }

    private int LibraryOf(Assembly assembly)
    {
        if (libraries.TryGetValue(assembly, out var id)) return id;
        id = nextId++;
        libraries[assembly] = id;
        writer.Write(BinaryLibrary);
        writer.Write(id);
        writer.Write(assembly.FullName!);
        return id;
    }

    /// <summary>
    /// Takes a new id each time, so repeated text is written in full again, never as a reference.
    /// </summary>
    private void WriteString(string s)
    {
        writer.Write(BinaryObjectString);
        writer.Write(nextId++);
        writer.Write(s);
    }

    /// <summary>
    /// Whatever is neither int nor float gets the DateTime kind, so strings must be filtered out
    /// beforehand.
    /// </summary>
    private static byte PrimitiveKind(Type type) =>
        type == typeof(int) ? Int32Kind : type == typeof(float) ? SingleKind : DateTimeKind;

    // The raw 64 bits (ticks and kind, with the daylight-saving flag). ToBinary would turn local
    // times into UTC ticks that read back shifted by the offset.
    private static long RawDateTime(DateTime d) => Unsafe.BitCast<DateTime, long>(d);
}
