using System.Globalization;
using System.Numerics;
using Pounce.Host;
using Pounce.Host.Testing;
using SaveManagement;

namespace Pounce.SaveStress;

/// <summary>
/// Saves the game over and over until it is killed: every save writes one counter value into all
/// three files, so a reader can tell a whole file from a torn one. Prints "ready" once every file
/// has been written whole at least once.
/// Usage: Pounce.SaveStress &lt;data folder&gt; &lt;first counter value&gt;
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var folder = args[0];
        var counter = int.Parse(args[1], CultureInfo.InvariantCulture);
        using var host = HeadlessHost.Create(dataFolder: folder);
        var cat = host.CreateObject("Player New");
        cat.Tag = "Player";
        host.CreateObject("Save Manager").AddComponent<SaveManager>();
        if (!SaveManager.canWrite)
        {
            Console.WriteLine("damaged");
            return 2;
        }
        for (var round = 0; ; round++, counter++)
        {
            cat.Position = new Vector3(counter, -counter, 0);
            Unlockdata.totalJumpCountStat = counter;
            Unlockdata.maxHeightStat = counter;
            Unlockdata.totalTimeStat = counter;
            Unlockdata.climbJumpCountStat = counter;
            SaveManager.SetData("counter", counter);
            // The text's length changes with the counter, so the store file grows and shrinks.
            SaveManager.SetData("padding", new string('p', counter % 997));
            if (round % 2 == 0) host.Pause();
            else host.Resume();
            if (round == 1) Console.WriteLine("ready");
        }
    }
}
