using System.Globalization;
using Pounce.Host;
using SaveManagement;
using Pounce.Host.Platform;

namespace SaveManagment.Examples;

/// <summary>
/// Shows the typed save entries at work: on each launch it logs what the last launch left, then
/// changes every value (the record in place, without writing it back).
/// </summary>
public class SaveExample : Component
{
    private SaveDataGeneric<int> intTest = null!;
    private SaveDataGeneric<float> floatTest = null!;
    private SaveDataGeneric<DateTime> dateTest = null!;
    private SaveDataGeneric<ExampleClass> exampleTest = null!;

    protected override void OnStart()
    {
        intTest = new SaveDataGeneric<int>("int test", 1);
        floatTest = new SaveDataGeneric<float>("float test", 69.87f);
        dateTest = new SaveDataGeneric<DateTime>("date test", DateTime.Now);
        exampleTest = new SaveDataGeneric<ExampleClass>("customclass test", new ExampleClass(4, "haha"));

        var log = Host.Log;
        log.Info("intTest: " + intTest.Value.ToString(CultureInfo.CurrentCulture));
        log.Info("float test: " + floatTest.Value.ToString("G7", CultureInfo.CurrentCulture));
        log.Info("date test: " + dateTest.Value.ToString(CultureInfo.CurrentCulture));
        var example = exampleTest.Value;
        log.Info("example test: v: " + example.v.ToString("G7", CultureInfo.CurrentCulture) + " test: " + example.test);

        intTest.Value = intTest.Value + 1;
        floatTest.Value = 0.16428572f;
        dateTest.Value = new DateTime(2020, 4, 20, 0, 0, 0);
        example.v = 999;
        example.test = "hoho";
    }
}
