namespace SaveManagement;

/// <summary>The object the store file holds: every entry of the store, in the store's order.</summary>
public class Data
{
    public SaveData[] savedObjectsArray;

    /// <summary>The entries of the map themselves, not copies, so the file shows their current values.</summary>
    public Data(OrderedDictionary<string, SaveData> items)
    {
        savedObjectsArray = new SaveData[items.Count];
        var i = 0;
        foreach (var pair in items) savedObjectsArray[i++] = pair.Value;
    }

    public Data(SaveData[] entries) => savedObjectsArray = entries;
}
