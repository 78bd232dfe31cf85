using System.Runtime.InteropServices;
using Pounce.Host.Platform;

namespace Pounce.Host.Services;

/// <summary>What the game may say about the machine: its model name and a per-install random identifier.</summary>
public static class DeviceInfo
{
    public const string InstallIdFile = "install-id";

    private const string ProductNameFile = "/sys/class/dmi/id/product_name";

    /// <summary>The product name the firmware reports, or the operating system's description.</summary>
    public static string Model(string productNameFile = ProductNameFile)
    {
        try
        {
            if (File.Exists(productNameFile))
            {
                var name = File.ReadAllText(productNameFile).Trim();
                // Boards without a real name report placeholders; those say nothing.
                if (name.Length > 0 && !name.Contains("To Be Filled", StringComparison.OrdinalIgnoreCase)
                    && !name.Equals("System Product Name", StringComparison.OrdinalIgnoreCase))
                    return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not readable here: fall back to the system's description.
        }
        return RuntimeInformation.OSDescription;
    }

    /// <summary>
    /// The identifier kept in the data folder, made (a random GUID) when there is none or the kept
    /// one is not a GUID. A folder that cannot be written gives an identifier for this launch only.
    /// </summary>
    public static string InstallId(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, InstallIdFile);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept)) return kept.ToString("N");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot read {path} ({e.Message}); a new install identifier is made");
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(path, id + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot keep the install identifier in {path} ({e.Message}); it lasts for this launch only");
        }
        return id;
    }
}
