using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Platform;

namespace SaveManagement;

/// <summary>
/// The game's save component and its process-wide key-value store, kept in "SaveData.dat".
/// Whenever it writes (paused, resumed, destroyed as the game closes) it writes the position file,
/// then the statistics file, then the store. Its object must come to life after the cat's, since
/// its creation puts the cat at the saved position.
/// </summary>
public class SaveManager : Component
{
    /// <summary>Raised after a wipe or a reset.</summary>
    public static event Action? OnEraseSaveData;

    internal static readonly OrderedDictionary<string, SaveData> savedItems = new();

    /// <summary>The store file may be written: set once the component's start completed.</summary>
    public static bool canWrite { get; private set; }

    public static bool hasBeenInstantiated { get; private set; }

    public static bool hasFileBeenRead { get; private set; }

    public static string nameOfSavingFile => PathOf("SaveData.dat");

    public static string nameOfPositionSavingFile => PathOf("CatData.dat");

    public static string nameOfStatusSavingFile => PathOf("UnlockData.dat");

    // Only the first component of the process saves: a later one (or a copy) removes itself and
    // must not write what it never read.
    private bool isTheStore;

    protected override void OnCreated()
    {
        if (hasBeenInstantiated)
        {
            Host.Objects.Destroy(this);
            return;
        }
        Host.Scenes.KeepAcrossLoads(GameObject);
        hasBeenInstantiated = true;
        isTheStore = true;
        SaveContext.Connect(Host);
        // Puts the cat at the saved position; a cat that is not there yet (listed after the store,
        // or in a scene loaded later) is placed when it appears.
        CatData.startUp();
        // The statistics file is made at start-up like the position file, so the first save
        // already fills it: otherwise a first session played and closed in one go would lose its time.
        Unlockdata.CreateFileIfMissing();
        try
        {
            ReadFromFile();
        }
        catch (SaveFileException e)
        {
            Host.Log.Error($"{e.Message}: it is kept as it is, and the store will not be saved in this launch");
            return;
        }
        // A store that could not be read (no usable folder) is not written over later either.
        canWrite = hasFileBeenRead || !SaveContext.HasFolder;
    }

    protected override void OnStart()
    {
        if (isTheStore) CatData.PlaceNewCat();
    }

    protected override void OnFixedStep()
    {
        // Before the physics step, so a cat that just appeared never moves from the wrong place.
        if (isTheStore) CatData.PlaceNewCat();
    }

    protected override void OnFrame()
    {
        if (!isTheStore) return;
        CatData.PlaceNewCat();
        NoteLanding();
    }

    // Frames the cat must stand still before it counts as at rest: a flight's top, or a bounce, can
    // stop it for a frame.
    private const int RestFrames = 3;

    private GameObject? restingCat;
    private PlayerController? restingPc;
    private int stillFrames;

    /// <summary>
    /// Each time the cat comes to rest after moving, the climb so far is saved (off this thread). A
    /// cat held by a sticky pad is not at rest: put back there at a launch, nothing would hold it.
    /// </summary>
    private void NoteLanding()
    {
        var cat = CatData.PlacedCat;
        if (cat == null) return;
        if (cat != restingCat)
        {
            restingCat = cat;
            restingPc = cat.GetComponent<PlayerController>();
            // Standing where it was put is no landing: the file already holds that place.
            stillFrames = RestFrames;
        }
        if (restingPc is not { playerRb2D: { } body } pc) return;
        if (!pc.isGrounded || pc.isSticking || !VectorMath.IsZero(body.Velocity) || !cat.ActiveInHierarchy)
        {
            stillFrames = 0;
            return;
        }
        if (stillFrames >= RestFrames) return;
        if (++stillFrames == RestFrames) LandingSave.Note(cat.Position, withStats: Unlockdata.Taken);
    }

    protected override void OnPaused()
    {
        if (isTheStore) WriteToFile();
    }

    protected override void OnResumed()
    {
        if (isTheStore) WriteToFile();
    }

    protected override void OnDestroyed()
    {
        if (isTheStore) WriteToFile();
    }

    /// <summary>The value stored under the key, or null.</summary>
    public static object? GetData(string key)
    {
        ReadFromFile();
        return savedItems.TryGetValue(key, out var entry) ? entry.Value : null;
    }

    /// <summary>Stores a value (null, Int32, Single, DateTime, string, or a [Storable] record, by reference).</summary>
    public static void SetData(string key, object? value)
    {
        SaveContext.Info("SetData(...)");
        ArgumentNullException.ThrowIfNull(key);
        if (Unstorable(value) is { } problem) throw new ArgumentException($"SetData(\"{key}\"): {problem}", nameof(value));
        ReadFromFile();
        if (savedItems.TryGetValue(key, out var entry)) entry.Value = value;
        else if (savedItems.Count >= StoreReader.MaxEntries)
            throw new InvalidOperationException($"SetData(\"{key}\"): the store holds {StoreReader.MaxEntries} entries, as many as its file may");
        else savedItems.Add(key, new SaveData(key, value));
    }

    public static void RemoveData(string key)
    {
        SaveContext.Info("RemoveData(...)");
        ReadFromFile();
        savedItems.Remove(key);
    }

    /// <summary>Stops writing the store file for the rest of the process (position and statistics still are).</summary>
    public static void DisableWriting() => canWrite = false;

    /// <summary>Empties the store and the position file.</summary>
    public static void WipeFile()
    {
        lock (LandingSave.Gate)
        {
            LandingSave.Supersede();
            WipeFileNow();
        }
    }

    private static void WipeFileNow()
    {
        savedItems.Clear();
        if (SaveContext.FolderUsable())
        {
            ProgressFiles.Delete(nameOfSavingFile);
            ProgressFiles.Delete(nameOfPositionSavingFile);
            ProgressFiles.CreateEmpty(nameOfSavingFile);
            ProgressFiles.CreateEmpty(nameOfPositionSavingFile);
        }
        hasFileBeenRead = false;
        OnEraseSaveData?.Invoke();
    }

    public static void ResetStats() => Reset(nameOfStatusSavingFile);

    public static void ResetPlayerPos() => Reset(nameOfPositionSavingFile);

    private static void Reset(string path)
    {
        lock (LandingSave.Gate)
        {
            LandingSave.Supersede();
            ResetNow(path);
        }
    }

    private static void ResetNow(string path)
    {
        if (SaveContext.FolderUsable())
        {
            ProgressFiles.Delete(path);
            ProgressFiles.CreateEmpty(path);
        }
        hasFileBeenRead = false;
        OnEraseSaveData?.Invoke();
    }

    /// <summary>Reads the store file once; a damaged one throws and stays unread, untouched.</summary>
    internal static void ReadFromFile()
    {
        if (hasFileBeenRead) return;
        // No data folder connected yet (a bare host in a test): the store lives in memory until
        // one is, and the file is read then. An unusable folder is logged once and tried again.
        if (!SaveContext.FolderUsable()) return;
        var path = nameOfSavingFile;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            if (ProgressFiles.CreateEmpty(path)) hasFileBeenRead = true;
            return;
        }
        DataToDictionaries(StoreReader.ReadFile(path));
        hasFileBeenRead = true;
    }

    /// <summary>
    /// Takes the file's entries into the map. After a reset the map may still hold keys the file
    /// has: the entry in memory is the newer one and stays.
    /// </summary>
    internal static void DataToDictionaries(Data data)
    {
        foreach (var entry in data.savedObjectsArray) savedItems.TryAdd(entry.Key, entry);
    }

    internal static void WriteToFile()
    {
        CatData.UpdateCatData();
        Unlockdata.UpdateFile();
        if (!canWrite || !SaveContext.FolderUsable()) return;
        var bytes = StoreWriter.Encode(new Data(savedItems));
        // The next launch would refuse a store this big: the file there stays instead.
        try
        {
            if (bytes.Length > StoreReader.MaxFileSize) throw new SaveFileException("SaveData.dat", $"it would be {bytes.Length / (1024 * 1024)} MB");
            StoreScanner.Check(bytes, "SaveData.dat");
        }
        catch (SaveFileException e)
        {
            SaveContext.Problem("SaveData.dat", "too big", $"SaveData.dat is not written: the store has grown past what its file may hold ({e.Reason})");
            return;
        }
        ProgressFiles.Replace(nameOfSavingFile, bytes);
    }

    private static string? Unstorable(object? value)
    {
        if (value is null or int or float or DateTime or string) return null;
        return RecordLayout.Of(value.GetType(), out var problem) == null
            ? $"a {value.GetType().FullName} cannot be stored ({problem}); the store holds Int32, Single, DateTime, string and [Storable] records"
            : null;
    }

    private static string PathOf(string fileName) => Path.Combine(SaveContext.Folder ?? "", fileName);

    /// <summary>A fresh process: empty store, nothing read, no component, no folder (tests).</summary>
    internal static void ResetForTests()
    {
        LandingSave.Supersede();
        LandingSave.WaitIdle();
        savedItems.Clear();
        canWrite = false;
        hasBeenInstantiated = false;
        hasFileBeenRead = false;
        OnEraseSaveData = null;
        SaveContext.Reset();
        CatData.ResetForTests();
        Unlockdata.ResetForTests();
    }
}
