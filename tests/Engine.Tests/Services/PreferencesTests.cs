/*
 * Checks that the static Preferences store keeps typed values per folder and that an interrupted
 * save never costs the last complete one. Tests point AppPaths.PersistentDataPath at a temporary
 * folder, change and save values, then call Reload to drop what is in memory, so that later reads
 * come from the file as after a fresh start. The first class works in process and imitates a crash
 * through the BeforeTempComplete hook. The second starts a real writer process, kills it during a
 * save and reads what it left. Path, hook and values are static, so clean-up has to reset them.
 */
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    private readonly TestFolder _dir = new();

    public PreferencesTests()
    {
        // The constructor runs before each test, so each starts on an empty folder with nothing
        // held over in memory.
        AppPaths.PersistentDataPath = _dir.Path;
        Preferences.Reload();
    }

    public void Dispose()
    {
        // The hook is static. If a test failed before clearing it, the throwing hook would break
        // saves in later tests.
        Preferences.BeforeTempComplete = null;
        Preferences.Reload();
        _dir.Dispose();
    }

    /// <summary>
    /// A private type, so Assert.Throws passes only if the hook's own exception comes out of Save
    /// unwrapped.
    /// </summary>
    private sealed class SimulatedDeath : Exception { }

    [Fact]
    public void Each_persistent_folder_has_its_own_store()
    {
        // The test never calls Save for this value, yet it must still be there after the path has
        // gone to another folder and back.
        Preferences.SetString("where", "first");
        using var other = new TestFolder();
        // Changing the path alone switches the store; no Reload is needed.
        AppPaths.PersistentDataPath = other.Path;
        Assert.Equal("", Preferences.GetString("where"));
        Preferences.SetString("where", "second");
        Assert.True(Preferences.Save());

        // The path goes back before the second folder is disposed at the end of the method.
        AppPaths.PersistentDataPath = _dir.Path;
        Assert.Equal("first", Preferences.GetString("where"));
        Assert.Equal(_dir.File(Preferences.FileName), Preferences.FilePath);
    }

    [Fact]
    public void Values_survive_a_save_and_a_fresh_start_with_their_types()
    {
        Preferences.SetInt("LOCAL_RES_VERSION", 7);
        // Compared exactly after the reload, so the stored form must not lose precision.
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetString("LOCAL_UPDATE_RES_LIST_INFO_KEY", ";7;gui/login,lua/lua");
        // Quotes and a line break in the key and non-ASCII text in the value fail if escaping or
        // encoding loses anything.
        Preferences.SetString("unicode \"key\"\n", "Xin chào 你好");
        Assert.True(Preferences.Save());
        Assert.Equal(_dir.File(Preferences.FileName), Preferences.FilePath);

        Preferences.Reload();
        Assert.Equal(7, Preferences.GetInt("LOCAL_RES_VERSION"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(";7;gui/login,lua/lua", Preferences.GetString("LOCAL_UPDATE_RES_LIST_INFO_KEY"));
        Assert.Equal("Xin chào 你好", Preferences.GetString("unicode \"key\"\n"));

        // Another type or a missing key gives the default.
        Assert.Equal(-1, Preferences.GetInt("volume", -1));
        // The key holds the integer 7. Reading it as a string gives the default, not "7": types
        // are not converted.
        Assert.Equal("none", Preferences.GetString("LOCAL_RES_VERSION", "none"));
        Assert.Equal(2.5f, Preferences.GetFloat("missing", 2.5f));
        Assert.False(Preferences.HasKey("missing"));
    }

    [Fact]
    public void Delete_and_delete_all_are_saved_too()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.Save();
        // The removal shows at once in HasKey and counts as an unsaved change; the reload after
        // the save proves that it reached the disk.
        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasUnsavedChanges);
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Preferences.GetInt("b"));

        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        Preferences.SetInt("a", 1);
        // Reload throws away the unsaved value and must not write it either, so no file exists
        // afterwards.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.False(File.Exists(_dir.File(Preferences.FileName)));
    }

    [Fact]
    public void Death_during_a_save_keeps_the_last_complete_store()
    {
        Preferences.SetString("LOCAL_UPDATE_RES_LIST_INFO_KEY", ";6;a,b");
        Preferences.SetInt("n", 1);
        Preferences.Save();
        // The raw bytes are kept, so even a rewrite with equal values but another layout would be
        // noticed.
        var before = File.ReadAllBytes(Preferences.FilePath);

        // The process "dies" with half of the new store written to the temporary file.
        Preferences.SetString("LOCAL_UPDATE_RES_LIST_INFO_KEY", ";7;a,b,c");
        Preferences.SetInt("n", 2);
        // The hook gets the temporary file's stream, cuts it to half, forces that to disk and
        // throws, which ends the save before the store is replaced.
        Preferences.BeforeTempComplete = fs => { fs.SetLength(fs.Length / 2); fs.Flush(true); throw new SimulatedDeath(); };
        Assert.Throws<SimulatedDeath>(() => Preferences.Save());
        // Must be cleared here, or the later save in this test would throw as well.
        Preferences.BeforeTempComplete = null;
        Assert.Equal(before, File.ReadAllBytes(Preferences.FilePath));
        Assert.Contains(Directory.GetFiles(_dir.Path), f => f != Preferences.FilePath); // the partial temporary file is left behind

        // The next start reads the last complete state, and a later save replaces the partial file.
        Preferences.Reload();
        // Memory held ";7;a,b,c" and 2 until the reload, so the old values can only come from the
        // file.
        Assert.Equal(";6;a,b", Preferences.GetString("LOCAL_UPDATE_RES_LIST_INFO_KEY"));
        Assert.Equal(1, Preferences.GetInt("n"));
        Preferences.SetInt("n", 3);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("n"));
        // The store is the only file left, so a successful save leaves no temporary file behind.
        Assert.Equal(new[] { Preferences.FilePath }, Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void A_damaged_store_is_reported_kept_aside_and_replaced_by_an_empty_one()
    {
        // Cut off in the middle of an entry. The constructor's Reload ran before this file
        // existed, so the damage is first met by HasKey, with the listener already attached.
        File.WriteAllText(_dir.File(Preferences.FileName), "{\"version\":1,\"entries\":[{\"key\":\"a\",\"ty");
        MainThread.Claim();
        var errors = new List<string>();
        LogListener listener = (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };
        EngineLog.MessageLogged += listener;
        try
        {
            Assert.False(Preferences.HasKey("a"));
        }
        finally { EngineLog.MessageLogged -= listener; }
        Assert.Single(errors);
        Assert.True(File.Exists(_dir.File(Preferences.FileName + ".damaged")));
        // After the damage the store must be usable again, including a save to the same file name.
        Preferences.SetInt("a", 5);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(5, Preferences.GetInt("a"));
    }
}

/// <summary>A real process killed while it saves: the store on disk is always a complete one.</summary>
public sealed class PreferencesKillTests : IDisposable
{
    private readonly TestFolder _dir = new();

    public void Dispose()
    {
        // Drops the values read from the writer's store, which would otherwise stay in the static
        // class.
        Preferences.Reload();
        _dir.Dispose();
    }

    /// <summary>
    /// Each attempt starts a writer that saves in an endless loop, waits for two reported saves,
    /// kills it during a later one and checks that n and payload belong to the same save. The next
    /// writer continues from the stored n, so the numbers keep rising.
    /// </summary>
    [Fact]
    public void Killing_the_writer_mid_save_leaves_the_last_complete_store()
    {
        var testAssembly = typeof(PreferencesKillTests).Assembly.Location;
        var rng = new Random(11);
        int lastReported = 0;
        bool killedMidWrite = false;
        // Built from the folder because this process does not point AppPaths there until after the
        // kill.
        string store = Path.Combine(_dir.Path, Preferences.FileName);

        // A kill must land inside a save at least once; on a busy machine that can take a few tries.
        for (int attempt = 0; attempt < 30 && !killedMidWrite; attempt++)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // The test assembly is both the program to run and the startup hook. The hook runs
            // before Main and never returns, so the child only writes preferences.
            psi.ArgumentList.Add(testAssembly);
            psi.Environment["DOTNET_STARTUP_HOOKS"] = testAssembly;
            psi.Environment["QB_PREFS_CHILD_DIR"] = _dir.Path;
            using var child = System.Diagnostics.Process.Start(psi)!;
            try
            {
                // Let it complete two saves of its own, then kill it at a random moment.
                int seen = 0;
                // ReadLine gives null if the child ends early; seen then stays below 2 and the
                // assertion after the loop fails.
                while (seen < 2 && child.StandardOutput.ReadLine() is { } line)
                {
                    lastReported = int.Parse(line);
                    seen++;
                }
                Assert.Equal(2, seen);
                // Kill it while a save is under way: its temporary file is there.
                var deadline = DateTime.UtcNow.AddSeconds(5);
                while (!File.Exists(store + Preferences.TempSuffix) && DateTime.UtcNow < deadline) Thread.SpinWait(100);
                // A random extra wait spreads the kills over different points of the write.
                Thread.SpinWait(rng.Next(0, 20000));
            }
            finally
            {
                // The writer has no children; killing it alone is quicker than walking a process tree.
                child.Kill();
                // The child has to be gone before its remaining output and its files are read.
                child.WaitForExit(10_000);
            }
            // Saves it reported before it died.
            foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                lastReported = int.Parse(line);

            // Whatever is neither the store nor a damaged copy is an unfinished temporary file,
            // proof that the kill landed inside a save.
            var partial = Directory.GetFiles(_dir.Path).Where(f => f != store && !f.EndsWith(".damaged")).ToArray();
            killedMidWrite |= partial.Length > 0;

            Preferences.Reload();
            AppPaths.PersistentDataPath = _dir.Path;
            int n = Preferences.GetInt("n");
            // The child prints n only after Save returns. If 7 was the last number printed, the
            // store holds 7 or 8, but not 9, since 8 would have been printed first.
            Assert.InRange(n, lastReported, lastReported + 1); // the save it died in may have finished its rename
            var payload = Preferences.GetString("payload");
            Assert.Equal(PreferencesChild.PayloadLength, payload.Length);
            // Neighbouring values of n use different letters, so a payload from another save would
            // show.
            Assert.True(payload.All(c => c == PreferencesChild.PayloadChar(n)), "payload belongs to the same save as n");
            Assert.False(File.Exists(store + ".damaged"));
        }
        // Without this check, thirty kills between saves would pass without testing anything.
        Assert.True(killedMidWrite, "no kill landed during a save; the test proved nothing");
    }
}
