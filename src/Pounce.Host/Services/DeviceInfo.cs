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

    /// <summary>The identifier is 32 hex digits and a line break; anything much bigger is no identifier of ours.</summary>
    public const long InstallIdMaxBytes = 1024;

    /// <summary>
    /// The identifier kept in the data folder, made (a random GUID) when there is none or the kept
    /// one is not a GUID. A folder that cannot be written, or a path there that is no file the game
    /// could have written (a FIFO, a device, a folder, a giant), gives an identifier for this launch
    /// only, and the path is left as it is.
    /// </summary>
    public static string InstallId(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, InstallIdFile);
        var id = Guid.NewGuid().ToString("N");
        try
        {
            if (Guid.TryParse(SafeFile.ReadAllText(path, InstallIdMaxBytes).Trim(), out var kept)) return kept.ToString("N");
            log.Warning($"{path} holds no install identifier; a new one is made");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // The first launch with analytics on.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot read {path} ({SafeFile.Describe(e, path)}); an install identifier is made for this launch only, and the file is left as it is");
            return id;
        }
        try
        {
            Directory.CreateDirectory(dataFolder);
            SafeFile.Replace(path, System.Text.Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot keep the install identifier in {path} ({SafeFile.Describe(e, path)}); it lasts for this launch only");
        }
        return id;
    }
}
