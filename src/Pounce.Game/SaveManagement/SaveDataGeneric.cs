namespace SaveManagement;

/// <summary>
/// A typed handle on one key of the save store. It holds no value itself: every read and write goes
/// to the store. Value kinds (Int32, Single, DateTime) must be stored as exactly that kind; record
/// classes accept the class, a class derived from it, or null.
/// </summary>
public class SaveDataGeneric<T>
{
    public string name;

    public SaveDataGeneric(string _name) => name = _name;

    /// <summary>Stores <paramref name="_value"/> unless the key already holds something (a stored null counts as nothing).</summary>
    public SaveDataGeneric(string _name, T _value)
    {
        name = _name;
        if (SaveManager.GetData(name) == null) Value = _value;
    }

    public T Value
    {
        get
        {
            var stored = SaveManager.GetData(name);
            try
            {
                if (stored == null && typeof(T).IsValueType) throw new InvalidCastException($"nothing is saved under {name}");
                // A cast, not a conversion: a float stored under the key is no integer.
                return (T)stored!;
            }
            catch (InvalidCastException e)
            {
                throw new Exception(
                    "Error converting saved value to the correct saved data " + name + " is saved as a type " + StoredTypeName()
                    + ". This can be caused by data be saved under the same name or a variable changing what variable is saved there.\n"
                    + e.StackTrace);
            }
        }
        set => SaveManager.SetData(name, value);
    }

    private string StoredTypeName() =>
        SaveManager.GetData(name) is { } again ? again.GetType().FullName! : "null (nothing is saved under this name)";
}
