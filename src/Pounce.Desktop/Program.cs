/*
 * Prints one fixed line and exits with 0, ignoring the arguments.
 */
namespace Pounce.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("pounce: the window is not built yet");
        return 0;
    }
}
