using System.Text;

namespace PawsAndArrows.Analytics;

/// <summary>The SDK's JSON files under the persistent data folder: data/&lt;folder&gt;/&lt;file&gt;.txt.</summary>
public static class DataSaveLoad
{
    private static readonly object SaveGate = new();
    private static string? persistentDataPath;

    public static string PersistentDataPath
    {
        get => persistentDataPath ??= (CorvelMain.World ?? Engine.World.CurrentOrNull)?.App.DataFolder ?? Engine.AppServices.DefaultDataFolder();
        internal set => persistentDataPath = value;
    }

    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string GetFilePath(string folderName, string fileName)
    {
        string dir = Path.Combine(PersistentDataPath, "data", folderName);
        return string.IsNullOrEmpty(fileName) ? dir : Path.Combine(dir, fileName + ".txt");
    }

    /// <summary>
    /// Writes the JSON of <paramref name="data"/> as ASCII. The text goes to a temporary file that is flushed to disk
    /// (except on a simulated world) and then renamed over the old file, so a crash mid-write leaves the previous
    /// store intact; one save at a time.
    /// </summary>
    public static void Save(object data, string folder, string file) => Save(data, folder, file, quiet: false, quietFailure: false);

    /// <summary>As <see cref="Save(object, string, string)"/>; <paramref name="quiet"/> leaves out the line of a write
    /// that worked (the store is written often), <paramref name="quietFailure"/> that of one that failed again.</summary>
    internal static bool Save(object data, string folder, string file, bool quiet, bool quietFailure)
    {
        string path = GetFilePath(folder, file);
        try
        {
            lock (SaveGate)
            {
                string text = CorvelJson.ToAscii(CorvelJson.Serialize(data));
                byte[] bytes = Encoding.ASCII.GetBytes(text);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string temp = path + ".tmp";
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    // A simulated world (headless, on game time) leaves the flush to the system, as its preference
                    // store does: the file still survives the process dying, not a power loss; a sync per write
                    // was most of the SDK's cost in such a run.
                    fs.Flush(flushToDisk: JobSteps.SimulatedClock == null);
                }
                File.Move(temp, path, overwrite: true);
            }
            if (!quiet) CorvelLogUtils.Info("Save data to: " + path);
            return true;
        }
        catch (Exception e)
        {
            if (quietFailure) return false;
            CorvelLogUtils.Warning("Failed to save data to: " + path);
            CorvelLogUtils.Error(e);
            return false;
        }
    }

    public static T? Load<T>(string folder, string file)
    {
        string path = GetFilePath(folder, file);
        if (!Directory.Exists(Path.GetDirectoryName(path)))
        {
            CorvelLogUtils.Info("File or path does not exist! " + path); // a first start has no store yet
            return default;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            CorvelLogUtils.Info("Loading all data from: " + path);
            return CorvelJson.Deserialize<T>(Encoding.ASCII.GetString(bytes));
        }
        catch (Exception e)
        {
            CorvelLogUtils.Warning("Failed to load data from: " + path);
            CorvelLogUtils.Warning(e);
            return default;
        }
    }
}
