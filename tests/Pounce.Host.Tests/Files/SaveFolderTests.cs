/*
 * Checks when SaveFolder calls its folder unusable and how it avoids repeating itself in the log.
 * The constructor collects each log message in said, prefixed with its level, and the tests
 * compare that list with a series of calls. Console output is off, so said is where the messages
 * are seen.
 */
using Pounce.Host.Platform;

namespace Pounce.Host.Tests.Files;

public sealed class SaveFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pounce-savefolder-").FullName;
    private readonly Log log = new() { WriteToConsole = false };
    private readonly List<string> said = new();

    public SaveFolderTests() => log.Written += (level, message) => said.Add($"{level}: {message}");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_folder_that_is_a_file_is_said_once_until_it_works_again()
    {
        var path = Path.Combine(root, "data");
        File.WriteAllText(path, "not a folder");
        var saves = new SaveFolder(path, log);

        Assert.False(saves.Usable());
        Assert.False(saves.Usable());
        Assert.Single(said);
        Assert.StartsWith($"Error: data folder {path} cannot be used", said[0]);

        File.Delete(path);
        Assert.True(saves.Usable()); // made when missing
        Directory.Delete(path);
        File.WriteAllText(path, "a file again");
        Assert.False(saves.Usable());
        // The success in between ended the silence, so the same trouble is logged again: two
        // messages for three failed calls.
        Assert.Equal(2, said.Count);
    }

    [Fact]
    public void A_problem_found_at_start_up_is_not_said_again_and_each_subject_is_said_on_its_own()
    {
        var path = Path.Combine(root, "data");
        File.WriteAllText(path, "not a folder");
        var problem = DataFolders.Prepare(path)!;
        // Handing over the problem that Prepare found marks it as already said, so the Usable call
        // below returns false without a message.
        var saves = new SaveFolder(path, log, problem);

        Assert.False(saves.Usable());
        // An exact repeat stays silent, while another file, or another cause for the same file, is
        // said: four calls, three messages.
        saves.Problem("CatData.dat", "write: full", "CatData.dat could not be written");
        saves.Problem("CatData.dat", "write: full", "CatData.dat could not be written");
        saves.Problem("UnlockData.dat", "write: full", "UnlockData.dat could not be written", warning: true);
        saves.Problem("CatData.dat", "write: read-only", "CatData.dat could not be written, read-only");
        Assert.Equal(
            ["Error: CatData.dat could not be written", "Warning: UnlockData.dat could not be written", "Error: CatData.dat could not be written, read-only"],
            said);
    }

    [Fact]
    public void Without_a_folder_nothing_is_usable_and_nothing_is_made()
    {
        // A null and an empty path both mean no folder, which is unusable but, unlike a folder
        // that fails, is not logged.
        Assert.False(new SaveFolder(null, log).Usable());
        Assert.False(new SaveFolder("", log).Usable());
        Assert.Empty(said);
    }
}
