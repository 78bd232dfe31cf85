using SaveManagement;

namespace SaveManagment.Examples;

/// <summary>A small record the example keeps in the save store.</summary>
[Storable]
public class ExampleClass
{
    public float v;
    public string test = "";

    public ExampleClass(float _v, string _test)
    {
        v = _v;
        test = _test;
    }
}
