/*
 * Runs the program in process with a data folder it cannot fully use and checks the exit code, the
 * text on both consoles and what is left on disk. Run swaps the console writers around
 * Program.Main, and Files lists the test folder so that a command can be shown to have added or
 * removed nothing. One test damages a preference store, prints it, then lets a GameWorld recover
 * it; the other passes paths that cannot serve as a data folder. Each test instance works in its
 * own random temp folder, made in the constructor and deleted in Dispose.
 */
using PawsAndArrows.App;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game.Tests.App;

/// <summary>The executable's own handling of its data folder, run in process through <see cref="Program.Main"/>.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "paws-app-tests", Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be deleted is left in the temp directory instead of failing the
        // test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs the program with its console captured.</summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Console.Out and Console.Error belong to the whole process, so the old writers are kept
        // for the finally block, which puts them back even when Main throws.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // Tuple elements are evaluated left to right: Main has finished before either writer is
        // read.
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    /// <summary>
    /// Sorted, because the file system promises no order and two listings are compared element by
    /// element.
    /// </summary>
    private string[] Files() => Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order().ToArray();

    [Fact]
    public void Printing_a_store_cut_inside_its_second_page_fails_with_one_line_and_creates_nothing()
    {
        string db = Path.Combine(folder, "prefs.db");
        using (var s = PreferenceStore.Open(db, new Logger { WriteToConsole = false }))
        {
            s.SetInt("level_unlock", 12);
            s.SetString("long_coin", "99000");
        }
        // Keeps 5596 bytes: the first 4096 whole and 1500 of what follows. The using block above
        // has closed the store by now.
        File.WriteAllBytes(db, File.ReadAllBytes(db)[..(4096 + 1500)]);
        // Taken after the cut, so the comparison below concerns the print command alone. It
        // compares paths, not contents.
        var before = Files();

        var (code, output, error) = Run("--print-prefs", "--data-dir", folder);
        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The preferences at {db} cannot be read", line);
        Assert.Equal(before, Files());

        // The game itself moves it aside and starts on a working store.
        using (var w = new GameWorld(dataFolder: folder))
        {
            w.World.Prefs.SetInt("gem", 3);
            Assert.Equal(3, w.World.Prefs.GetInt("gem"));
            Assert.True(w.World.Prefs.IsPersistent);
        }
        Assert.Single(Directory.GetFiles(folder, "prefs.db.damaged-*"));
        Assert.Equal(0, Run("--print-prefs", "--data-dir", folder).Code);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_cannot_be_written_to_is_said_in_one_line_with_a_non_zero_exit()
    {
        string file = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(file, "x");
        var cases = new List<(string Dir, string Says)> { (file, "is a file, not a folder") };
        if (OperatingSystem.IsLinux()) cases.Add(("/proc/self", "cannot be")); // a folder nobody may write in, root included
        foreach (var (dir, says) in cases)
        {
            foreach (var args in new[] { new[] { "--headless", "--seconds", "1", "--data-dir", dir }, new[] { "--print-prefs", "--data-dir", dir } })
            {
                var (code, output, error) = Run(args);
                // For this pair the exit code is the whole check; the plain file must be refused
                // by both commands.
                if (args[0] == "--print-prefs" && dir == "/proc/self") { Assert.Equal(0, code); continue; } // reading needs no writing
                Assert.Equal(DataFolderLock.UnusableExitCode, code);
                var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains(says, line);
                Assert.Equal("", output);
            }
        }
        Assert.Equal("x", File.ReadAllText(file));
    }
}
