using System.Formats.Nrbf;
using Pounce.Host.Platform;

namespace SaveManagement;

/// <summary>
/// Reads a store file back into a <see cref="Data"/>, walking the decoded records against an
/// allow-list: the store's two classes, Int32, Single, DateTime, string, null and the classes
/// marked [Storable]. Anything else, and any decoding failure, makes the file damaged. Bytes after
/// the end record are ignored (files written in place can leave some behind).
/// </summary>
internal static class StoreReader
{
    /// <summary>No save of the game comes near this size; a bigger file is damaged or not a store.</summary>
    public const long MaxFileSize = 16 * 1024 * 1024;

    /// <summary>Far more keys than the game uses; with the record limit it bounds what a read costs.</summary>
    public const int MaxEntries = 10_000;

    internal const string EndsEarly = "it ends before its data does";

    private static readonly string TooBig = $"it is bigger than {MaxFileSize / (1024 * 1024)} MB, which no store reaches";

    /// <summary>
    /// The store in a file: empty for an empty file. A file that cannot be read, is too big, or is
    /// damaged throws a <see cref="SaveFileException"/>; a missing one throws <see cref="FileNotFoundException"/>.
    /// </summary>
    public static Data ReadFile(string path)
    {
        var fileName = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // A FIFO or a device in its place is refused at once, and a planted link is not followed.
            bytes = SafeFile.ReadAllBytes(path, MaxFileSize, plantedLinkRule: true);
        }
        catch (FileNotFoundException)
        {
            throw;
        }
        catch (UnreadableFileException e) when (e.TooBig)
        {
            throw new SaveFileException(fileName, TooBig);
        }
        catch (Exception e) when (e is IOException and not SaveFileException or UnauthorizedAccessException)
        {
            throw new SaveFileException(fileName, ProgressFiles.Describe(e, path), damaged: false, inner: e);
        }
        return bytes.Length == 0 ? new Data(Array.Empty<SaveData>()) : Decode(bytes, fileName);
    }

    public static Data Decode(byte[] bytes, string fileName = "SaveData.dat")
    {
        try
        {
            if (bytes.Length > MaxFileSize) throw new SaveFileException(fileName, TooBig);
            StoreScanner.Check(bytes, fileName);
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
            return new Walk(fileName).ReadData(root);
        }
        catch (SaveFileException)
        {
            throw;
        }
        catch (EndOfStreamException e)
        {
            throw new SaveFileException(fileName, EndsEarly, inner: e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The format has many ways to be wrong and the decoder resolves references lazily, so
            // any failure while decoding or walking means the same thing: the file cannot be used.
            throw new SaveFileException(fileName, e.Message, inner: e);
        }
    }

    private sealed class Walk(string fileName)
    {
        private readonly Dictionary<SerializationRecordId, object> records = new();

        public Data ReadData(SerializationRecord root)
        {
            if (root is not ClassRecord data || data.TypeName.FullName != "SaveManagement.Data")
                throw Damaged($"its root is {Describe(root)}, not a SaveManagement.Data");
            ExpectMembers(data, "savedObjectsArray");
            var raw = data.GetRawValue("savedObjectsArray");
            if (raw == null) return new Data(Array.Empty<SaveData>());
            if (raw is not SZArrayRecord<SerializationRecord> array || array.TypeName.FullName != "SaveManagement.SaveData[]")
                throw Damaged($"savedObjectsArray is {Describe(raw)}, not an array of SaveManagement.SaveData");
            if (array.Length > MaxEntries) throw Damaged($"it claims {array.Length} entries");
            var elements = array.GetArray(allowNulls: false);
            var entries = new SaveData[elements.Length];
            for (var i = 0; i < elements.Length; i++) entries[i] = ReadEntry(elements[i]!, i);
            return new Data(entries);
        }

        private SaveData ReadEntry(SerializationRecord record, int index)
        {
            if (record is not ClassRecord entry || entry.TypeName.FullName != "SaveManagement.SaveData")
                throw Damaged($"entry {index} is {Describe(record)}, not a SaveManagement.SaveData");
            ExpectMembers(entry, "Key", "Value");
            if (entry.GetRawValue("Key") is not string key) throw Damaged($"entry {index} has no text key");
            return new SaveData(key, ReadValue(entry.GetRawValue("Value"), key));
        }

        private object? ReadValue(object? raw, string key)
        {
            switch (raw)
            {
                case null:
                case int:
                case float:
                case DateTime:
                case string:
                    return raw;
                case ClassRecord record:
                    return ReadRecord(record, key);
                default:
                    throw Damaged($"the value of \"{key}\" is {Describe(raw)}, which the store does not hold");
            }
        }

        private object ReadRecord(ClassRecord record, string key)
        {
            // Two keys may hold the same object; they keep sharing it.
            if (records.TryGetValue(record.Id, out var known)) return known;
            var name = record.TypeName.FullName;
            var layout = RecordLayout.Find(name)
                ?? throw Damaged($"the value of \"{key}\" is a {name}, which is not a class the game stores");
            foreach (var member in record.MemberNames)
                if (Array.IndexOf(layout.MemberNames, member) < 0)
                    throw Damaged($"{name} has no field {member}");
            var result = layout.Create();
            for (var i = 0; i < layout.Fields.Length; i++)
            {
                var member = layout.MemberNames[i];
                if (!record.HasMember(member)) continue;
                var field = layout.Fields[i];
                var value = record.GetRawValue(member);
                var fits = value == null ? field.FieldType == typeof(string) : value.GetType() == field.FieldType;
                if (!fits) throw Damaged($"field {member} of {name} holds {Describe(value)}, not a {field.FieldType.Name}");
                field.SetValue(result, value);
            }
            records[record.Id] = result;
            return result;
        }

        private void ExpectMembers(ClassRecord record, params string[] names)
        {
            var count = 0;
            foreach (var member in record.MemberNames)
            {
                if (Array.IndexOf(names, member) < 0) throw Damaged($"{record.TypeName.FullName} has an unknown member {member}");
                count++;
            }
            if (count != names.Length) throw Damaged($"{record.TypeName.FullName} lacks some of its members");
        }

        private SaveFileException Damaged(string reason) => new(fileName, reason);

        private static string Describe(object? value) => value switch
        {
            null => "nothing",
            ClassRecord c => "a " + c.TypeName.FullName,
            ArrayRecord a => "an array of " + a.TypeName.FullName,
            SerializationRecord r => "a " + r.RecordType + " record",
            _ => "a " + value.GetType().FullName,
        };
    }
}
