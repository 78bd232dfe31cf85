using System.Buffers.Binary;

namespace SaveManagement;

/// <summary>
/// Walks the records of a store stream without building any of them, so that a stream no store of
/// the game can have is refused before the decoder spends memory on it: records nested deeper than
/// <see cref="MaxDepth"/>, more than <see cref="MaxRecords"/> records, or records the format does
/// not have. The store itself nests three deep at most (array, entry, key) and holds a few records
/// per entry, and a record object one more per text field. Costs one pass and memory for the class
/// layouts the stream declares.
/// </summary>
internal sealed class StoreScanner
{
    public const int MaxDepth = 32;

    public const int MaxRecords = 100_000;

    // Record kinds of the format.
    private const byte Header = 0, ClassWithId = 1, SystemClassWithMembers = 2, ClassWithMembers = 3,
        SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7,
        MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleObject = 16,
        ArraySingleString = 17;

    // Member and element kinds.
    private const byte TypePrimitive = 0, TypeString = 1, TypeObject = 2, TypeSystemClass = 3, TypeClass = 4,
        TypeObjectArray = 5, TypeStringArray = 6, TypePrimitiveArray = 7;

    private const byte PrimitiveChar = 3, PrimitiveDecimal = 5, PrimitiveString = 18;

    private readonly byte[] bytes;
    private readonly string fileName;
    private readonly Dictionary<int, Slot[]> classes = new();
    private readonly Stack<Frame> open = new();
    private int at;
    private int records;
    private long lastNulls;

    private StoreScanner(byte[] bytes, string fileName)
    {
        this.bytes = bytes;
        this.fileName = fileName;
    }

    /// <summary>Throws a <see cref="SaveFileException"/> when the stream has a shape no store has.</summary>
    public static void Check(byte[] bytes, string fileName) => new StoreScanner(bytes, fileName).Run();

    /// <summary>What one member or element slot holds: a raw primitive of this kind, or a record (kind 0).</summary>
    private readonly record struct Slot(byte Primitive);

    /// <summary>A record whose values are still to come: the slots left, one kind for all or one per member.</summary>
    private sealed class Frame(Slot[]? members, Slot each, long count)
    {
        public long Left = count;
        private int next;

        public bool IsArray => members == null;

        public Slot Next()
        {
            Left--;
            return members != null ? members[next++] : each;
        }
    }

    private void Run()
    {
        if (ReadByte() != Header) throw Damaged("it does not start with a stream header");
        Skip(16);
        while (true)
        {
            if (open.Count == 0)
            {
                if (ReadRecord() == MessageEnd) return;
                continue;
            }
            var frame = open.Peek();
            if (frame.Left == 0)
            {
                open.Pop();
                continue;
            }
            var slot = frame.Next();
            if (slot.Primitive != 0)
            {
                SkipPrimitive(slot.Primitive);
                continue;
            }
            var kind = ReadRecord();
            if (kind is ObjectNullMultiple256 or ObjectNullMultiple)
            {
                // Runs of nulls fill several elements of an array at once.
                if (!frame.IsArray) throw Damaged("a run of nulls stands for the members of a class");
                frame.Left -= Math.Min(frame.Left, lastNulls - 1);
            }
            else if (kind == MessageEnd) throw Damaged("it ends in the middle of a record");
        }
    }

    /// <summary>Reads one record's own bytes; values it announces are left on <see cref="open"/>.</summary>
    private byte ReadRecord()
    {
        var kind = ReadByte();
        if (++records > MaxRecords) throw Damaged($"it holds more than {MaxRecords} records");
        switch (kind)
        {
            case BinaryLibrary:
                Skip(4);
                SkipString();
                // A library goes before the record that needs it and fills no slot itself.
                return open.Count == 0 ? kind : ReadRecord();
            case ClassWithId:
                {
                    Skip(4);
                    var metadata = ReadInt();
                    if (!classes.TryGetValue(metadata, out var members)) throw Damaged($"a record refers to class layout {metadata}, which comes nowhere before it");
                    Open(members, default, members.Length);
                    return kind;
                }
            case SystemClassWithMembers:
            case ClassWithMembers:
                {
                    var (id, count) = ClassInfo();
                    if (kind == ClassWithMembers) Skip(4);
                    var members = new Slot[count];
                    classes[id] = members;
                    Open(members, default, count);
                    return kind;
                }
            case SystemClassWithMembersAndTypes:
            case ClassWithMembersAndTypes:
                {
                    var (id, count) = ClassInfo();
                    var members = MemberTypes(count);
                    if (kind == ClassWithMembersAndTypes) Skip(4);
                    classes[id] = members;
                    Open(members, default, count);
                    return kind;
                }
            case BinaryObjectString:
                Skip(4);
                SkipString();
                return kind;
            case BinaryArray:
                ReadBinaryArray();
                return kind;
            case MemberPrimitiveTyped:
                SkipPrimitive(CheckedPrimitive(ReadByte()));
                return kind;
            case MemberReference:
                Skip(4);
                return kind;
            case ObjectNull:
            case MessageEnd:
                return kind;
            case ObjectNullMultiple256:
            case ObjectNullMultiple:
                lastNulls = kind == ObjectNullMultiple256 ? ReadByte() : ReadInt();
                if (lastNulls < 1) throw Damaged("a run of nulls has no length");
                return kind;
            case ArraySinglePrimitive:
                {
                    Skip(4);
                    var length = ReadLength();
                    var primitive = CheckedPrimitive(ReadByte());
                    Open(null, new Slot(primitive), length);
                    return kind;
                }
            case ArraySingleObject:
            case ArraySingleString:
                Skip(4);
                Open(null, default, ReadLength());
                return kind;
            default:
                throw Damaged($"it holds a record of unknown kind {kind}");
        }
    }

    private void ReadBinaryArray()
    {
        Skip(4);
        var shape = ReadByte();
        if (shape > 5) throw Damaged($"an array has unknown shape {shape}");
        var rank = ReadInt();
        if (rank is < 1 or > 32) throw Damaged($"an array has {rank} dimensions");
        long count = 1;
        for (var i = 0; i < rank; i++) count = Math.Min(count * ReadLength(), int.MaxValue);
        if (shape >= 3) Skip(4L * rank);
        var element = MemberType(ReadByte());
        // A jagged array's elements are arrays, whatever its element type says.
        Open(null, shape is 1 or 4 ? default : element, count);
    }

    private (int Id, int Count) ClassInfo()
    {
        var id = ReadInt();
        SkipString();
        var count = ReadLength();
        for (var i = 0; i < count; i++) SkipString();
        return (id, count);
    }

    private Slot[] MemberTypes(int count)
    {
        var kinds = new byte[count];
        for (var i = 0; i < count; i++) kinds[i] = ReadByte();
        var members = new Slot[count];
        for (var i = 0; i < count; i++) members[i] = MemberType(kinds[i]);
        return members;
    }

    /// <summary>Reads the extra information a member kind carries and tells what its slot holds.</summary>
    private Slot MemberType(byte kind)
    {
        switch (kind)
        {
            case TypePrimitive:
                return new Slot(CheckedPrimitive(ReadByte()));
            case TypePrimitiveArray:
                CheckedPrimitive(ReadByte());
                return default;
            case TypeSystemClass:
                SkipString();
                return default;
            case TypeClass:
                SkipString();
                Skip(4);
                return default;
            case TypeString:
            case TypeObject:
            case TypeObjectArray:
            case TypeStringArray:
                return default;
            default:
                throw Damaged($"a member has unknown kind {kind}");
        }
    }

    private void Open(Slot[]? members, Slot each, long count)
    {
        if (count == 0) return;
        // Raw primitives take at least a byte each: a count the stream cannot hold is cut short.
        if (each.Primitive != 0 && count > bytes.Length - at) throw EndOfData();
        open.Push(new Frame(members, each, count));
        if (open.Count > MaxDepth) throw Damaged($"its records nest more than {MaxDepth} deep");
    }

    private byte CheckedPrimitive(byte kind)
    {
        if (kind is 0 or 4 or > PrimitiveString or 17) throw Damaged($"a value has unknown primitive kind {kind}");
        return kind;
    }

    private void SkipPrimitive(byte kind)
    {
        switch (kind)
        {
            case 1: case 2: case 10: Skip(1); break;       // Boolean, Byte, SByte
            case 7: case 14: Skip(2); break;               // Int16, UInt16
            case 8: case 11: case 15: Skip(4); break;      // Int32, Single, UInt32
            case 6: case 9: case 12: case 13: case 16: Skip(8); break; // Double, Int64, TimeSpan, DateTime, UInt64
            case PrimitiveDecimal:
            case PrimitiveString:
                SkipString();
                break;
            case PrimitiveChar:
                var first = ReadByte();
                Skip(first < 0x80 ? 0 : first >= 0xF0 ? 3 : first >= 0xE0 ? 2 : 1);
                break;
        }
    }

    private void SkipString()
    {
        long length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28) throw Damaged("a text has a malformed length");
            var b = ReadByte();
            length |= (long)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        Skip(length);
    }

    private int ReadLength()
    {
        var length = ReadInt();
        if (length < 0) throw Damaged($"a count is negative ({length})");
        return length;
    }

    private int ReadInt()
    {
        if (bytes.Length - at < 4) throw EndOfData();
        var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        at += 4;
        return value;
    }

    private byte ReadByte()
    {
        if (at >= bytes.Length) throw EndOfData();
        return bytes[at++];
    }

    private void Skip(long count)
    {
        if (count > bytes.Length - at) throw EndOfData();
        at += (int)count;
    }

    private SaveFileException EndOfData() => Damaged(StoreReader.EndsEarly);

    private SaveFileException Damaged(string reason) => new(fileName, reason);
}
