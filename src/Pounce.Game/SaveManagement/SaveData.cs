namespace SaveManagement;

/// <summary>One entry of the save store: a key and the value held under it (by reference).</summary>
public class SaveData
{
    public string Key = "";
    public object? Value;

    public SaveData(string key, object? value)
    {
        Key = key;
        Value = value;
    }
}
