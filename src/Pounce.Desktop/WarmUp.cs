using System.Reflection;
using System.Runtime.CompilerServices;

using Pounce.Game;
using Pounce.Host;

namespace Pounce.Desktop;

/// <summary>
/// Compiles the frame's code on spare cores while the main thread waits for the window to open,
/// so the first frame finds its methods compiled instead of compiling them as it first calls
/// them. Started once the start scene has loaded: earlier it would only compete with the loading.
/// Nothing here has an effect the game can see; a method that cannot be prepared is skipped.
/// </summary>
internal static class WarmUp
{
    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Run()
    {
        // The drawing first (the main thread reaches it right after the window opens), then the
        // host's and the game's frame code.
        var types = typeof(WarmUp).Assembly.GetTypes().Where(t => t.Namespace == typeof(Rendering.Renderer).Namespace)
            .Concat(Types(typeof(GameHost).Assembly))
            .Concat(Types(typeof(GameContent).Assembly))
            .ToArray();
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 3) }, Prepare);
    }

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodImplementationFlags().HasFlag(MethodImplAttributes.InternalCall)) continue;
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
        }
    }
}
