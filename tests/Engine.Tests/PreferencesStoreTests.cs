/*
 * Covers what a player profile keeps on disk: typed preferences in memory and SQLite stores, the
 * secrets file, the profile folder, and the proxy used while a store is still opening. Most tests
 * write through one instance and read through another opened on the same path, which shows what
 * reached the file. Some look beneath the store, at its write-ahead log, through a raw SQLite
 * connection, or after killing a child process. The scratch folder is declared first so that it is
 * disposed last, after the stores using it. LogRecorder shows what was logged and that secret
 * values were not.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests;

public class PreferencesStoreTests
{
    /// <summary>
    /// Write and Read work on any store, so one case can run against memory and SQLite alike.
    /// Expected is written in the type the getter returns, such as -42L for GetLong.
    /// </summary>
    private sealed record Case(Action<IPreferencesStore> Write, Func<IPreferencesStore, object> Read, object Expected);

    /// <summary>
    /// The conversion rule the cases spell out: whole numbers read as any type they fit, a float
    /// also reads as a string, and a bool as an int. Strings are not parsed into numbers. A read
    /// that does not fit gives the caller's default: 1L &lt;&lt; 40 is 1099511627776, too large for
    /// an int, so GetInt returns -1. The defaults differ from the stored values so that a fallback
    /// shows.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["int as int"] = new(s => s.SetInt("k", 42), s => s.GetInt("k", -1), 42),
        ["negative int as long"] = new(s => s.SetInt("k", -42), s => s.GetLong("k", -1), -42L),
        ["int as float"] = new(s => s.SetInt("k", 42), s => s.GetFloat("k", -1), 42f),
        ["int as string"] = new(s => s.SetInt("k", -7), s => s.GetString("k", "d"), "-7"),
        ["int as bool"] = new(s => s.SetInt("k", 2), s => s.GetBool("k", false), true),
        ["zero int as bool"] = new(s => s.SetInt("k", 0), s => s.GetBool("k", true), false),
        ["long as long"] = new(s => s.SetLong("k", 1L << 40), s => s.GetLong("k", -1), 1L << 40),
        ["small long as int"] = new(s => s.SetLong("k", 7), s => s.GetInt("k", -1), 7),
        ["long beyond int as int gives default"] = new(s => s.SetLong("k", 1L << 40), s => s.GetInt("k", -1), -1),
        ["long as string"] = new(s => s.SetLong("k", 1L << 40), s => s.GetString("k", "d"), "1099511627776"),
        ["float keeps every bit"] = new(s => s.SetFloat("k", 0.1f), s => s.GetFloat("k", -1), 0.1f),
        ["float as string uses invariant culture"] = new(s => s.SetFloat("k", 1.5f), s => s.GetString("k", "d"), "1.5"),
        ["float as int gives default"] = new(s => s.SetFloat("k", 1.5f), s => s.GetInt("k", -1), -1),
        ["string as string"] = new(s => s.SetString("k", "слово, \"ß\"\n"), s => s.GetString("k", "d"), "слово, \"ß\"\n"),
        ["empty string is a value"] = new(s => s.SetString("k", ""), s => s.GetString("k", "d"), ""),
        ["numeric string as int gives default"] = new(s => s.SetString("k", "5"), s => s.GetInt("k", -1), -1),
        ["bool as bool"] = new(s => s.SetBool("k", true), s => s.GetBool("k", false), true),
        ["bool as int"] = new(s => s.SetBool("k", true), s => s.GetInt("k", -1), 1),
        ["bool as string gives default"] = new(s => s.SetBool("k", true), s => s.GetString("k", "d"), "d"),
        ["missing key gives default"] = new(_ => { }, s => s.GetInt("k", 9), 9),
        ["a later write changes the type"] = new(s => { s.SetInt("k", 1); s.SetString("k", "x"); }, s => s.GetInt("k", -1), -1),
        ["deleted key gives default"] = new(s => { s.SetInt("k", 1); s.DeleteKey("k"); }, s => s.GetInt("k", 3), 3),
        ["delete all clears"] = new(s => { s.SetInt("k", 1); s.SetInt("j", 1); s.DeleteAll(); }, s => s.Keys.Count(), 0),
    };

    /// <summary>
    /// Passes names instead of Case objects, which hold delegates and are private; the test looks
    /// the case up again by its name.
    /// </summary>
    public static TheoryData<string, string> StoreCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "memory", "sqlite", "sqlite reopened" })
        foreach (var name in Cases.Keys)
            data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void TypedReadsFollowOneRuleInEveryStore(string store, string caseName)
    {
        var c = Cases[caseName];
        if (store == "memory")
        {
            var memory = new MemoryPreferencesStore();
            c.Write(memory);
            Assert.Equal(c.Expected, c.Read(memory));
            return;
        }
        using var dir = new ScratchFolder();
        var path = dir.File("prefs.db");
        using (var sqlite = SqlitePreferencesStore.Open(path))
        {
            Assert.True(sqlite.IsDurable);
            c.Write(sqlite);
            // "sqlite" reads back through the instance that wrote. "sqlite reopened" goes on, lets
            // the block close the writer, and reads what the file holds.
            if (store == "sqlite") { Assert.Equal(c.Expected, c.Read(sqlite)); return; }
        }
        using var reopened = SqlitePreferencesStore.Open(path);
        Assert.Equal(c.Expected, c.Read(reopened));
    }

    [Fact]
    public void WritesNeverCheckpointAndSaveFoldsTheLogOnAnotherThread()
    {
        using var dir = new ScratchFolder();
        var path = Path.Combine(dir.Path, "prefs.db");
        var value = new string('x', 5000);
        using (var store = SqlitePreferencesStore.Open(path))
        {
            // 900 values of 5 KB pass SQLite's own checkpoint size of 1000 pages several times over.
            for (int i = 0; i < 900; i++) store.SetString($"k{i}", value + i);
            // A checkpoint at 1000 pages of 4 KB would let SQLite reuse the log from its start and
            // keep it near 4 MB. Growth past 6 MB shows that no write did so; it exceeds the 4.5
            // MB of values because whole pages are logged.
            Assert.True(new FileInfo(path + "-wal").Length > 6_000_000, "the log was folded inside a write");
            Assert.Equal(0, store.CheckpointsDone);
            // Taken before Save, as the base for the comparison after the checkpoint.
            uint logRound = LogRound(path);

            store.Save();
            // Save only requests the checkpoint, so counters and file sizes are read after waiting
            // for it.
            store.WaitForCheckpoint();
            Assert.Equal(1, store.CheckpointsDone);
            Assert.True(new FileInfo(path).Length > 4_000_000, "the checkpoint moved the values into the file");
            // The folded log was started over (with its flush to the device) before any later write of the store.
            Assert.Equal(logRound + 1, LogRound(path));
            Assert.Equal(1, store.LogStartsOver);
            store.Save();
            store.WaitForCheckpoint();
            Assert.Equal(1, store.CheckpointsDone); // nothing new to fold
            // Written after the log started over and followed by no Save, so the reopening below
            // also covers a write made into the restarted log.
            store.SetInt("after", 1);
        }
        using var reopened = SqlitePreferencesStore.Open(path);
        Assert.Equal(value + 899, reopened.GetString("k899"));
        Assert.Equal(1, reopened.GetInt("after"));
    }

    /// <summary>The write-ahead log's round, which its header counts up each time the log starts over.</summary>
    private static uint LogRound(string database)
    {
        // The store still has the log open, so this handle must share reading, writing and
        // deletion or the open could fail.
        using var log = new FileStream(database + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[16];
        log.ReadExactly(header);
        // Bytes 12 to 15 of the log's header hold SQLite's checkpoint sequence number, stored
        // big-endian.
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12));
    }

    /// <summary>
    /// Commits should have their log pages written out soon afterwards by a thread of the store,
    /// not by the caller. The page checks need Linux calls, so on other systems the test returns at
    /// once.
    /// </summary>
    [Fact]
    public void AfterCommitsTheLogIsWrittenOutOnTheStoresOwnThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new ScratchFolder();
        var path = dir.File("prefs.db");
        using var store = SqlitePreferencesStore.Open(path);
        var value = new string('x', 20_000);
        for (int i = 0; i < 20; i++) store.SetString($"k{i}", value + i);
        // The body's writes form one commit, so the log also receives a larger transaction besides
        // the single writes above.
        store.Atomically(() =>
        {
            store.SetInt("coins", 31);
            store.SetString("board", value);
        });
        store.WaitForWriteBack();
        Assert.True(store.WriteBacksDone >= 1);
        Assert.NotNull(store.BackgroundThreadId);
        // The write-back may block on the device, so it must not run on the thread that made the
        // commits.
        Assert.NotEqual(Environment.CurrentManagedThreadId, store.BackgroundThreadId);

        // Where the kernel reports a file's dirty pages and this folder's file system writes pages back, none of the
        // log's may be left for the kernel's own write-back.
        var control = dir.File("control");
        // A control file in the same folder tells whether the measurement works here. It must
        // first show dirty pages and then none after an explicit write-out; otherwise a zero for
        // the log would prove nothing, and the test ends early.
        File.WriteAllBytes(control, new byte[64 * 1024]);
        using var controlHandle = File.OpenHandle(control);
        // The pattern "is not > 0" also matches null, the answer where the kernel cannot report.
        if (DirtyPages(controlHandle) is not > 0) return;
        // Offset 0 with length 0 means up to the end of the file. The flags 1, 2 and 4 together
        // wait for earlier write-back, start a new one and wait for it to finish.
        Assert.Equal(0, SyncFileRange((int)controlHandle.DangerousGetHandle(), 0, 0, 7));
        if (DirtyPages(controlHandle) != 0) return;
        using var log = File.OpenHandle(path + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Assert.Equal(0, DirtyPages(log));

        // A later commit is written out too, and every value is still there on reopening.
        store.SetString("k0", value + "again");
        store.WaitForWriteBack();
        Assert.Equal(0, DirtyPages(log));
        // Closes the store before the file is reopened. The using declaration disposes it again at
        // the end of the test, so a second Dispose has to be harmless.
        store.Dispose();
        using var reopened = SqlitePreferencesStore.Open(path);
        Assert.Equal(value + "again", reopened.GetString("k0"));
        Assert.Equal(31, reopened.GetInt("coins"));
    }

    /// <summary>
    /// Linux call that starts or awaits write-back of a file's pages; it returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sync_file_range")]
    private static extern int SyncFileRange(int fd, long offset, long count, uint flags);

    /// <summary>
    /// Reaches the cachestat system call by its number through libc's generic entry point. The
    /// arrays are passed as pointers to 64-bit fields, and the kernel fills stat in place.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "syscall", SetLastError = true)]
    private static extern long CacheStat(long number, int fd, long[] range, long[] stat, uint flags);

    /// <summary>Dirty and under-write-back pages of a file from the kernel's page cache, or null where it cannot say.</summary>
    private static long? DirtyPages(Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        // The call number below is used for these two architectures; others get null, which the
        // caller takes as unable to tell.
        if (System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture is not
            (System.Runtime.InteropServices.Architecture.X64 or System.Runtime.InteropServices.Architecture.Arm64)) return null;
        var range = new long[2]; // from offset 0 to the end
        var stat = new long[5]; // cached, dirty, writeback, evicted, recently evicted
        const long cachestat = 451;
        // Pages under write-back count as well, since they have not reached the device yet. A
        // nonzero return, as from a kernel without this call, becomes null.
        return CacheStat(cachestat, (int)file.DangerousGetHandle(), range, stat, 0) == 0 ? stat[1] + stat[2] : null;
    }

    /// <summary>
    /// Runs a separate probe program that writes preferences and a secret, kills it once it reports
    /// that its writes returned, and then opens the same profile here. The names and values checked
    /// below must match those the probe writes.
    /// </summary>
    [Fact]
    public async Task AWriteThatReturnedSurvivesKillingTheProcess()
    {
        using var dir = new ScratchFolder();
        const int count = 300;
        var probe = Path.Combine(AppContext.BaseDirectory, "PrefsProbe.dll");
        Assert.True(File.Exists(probe), $"the probe is built beside the tests: {probe}");
        // Prefers the dotnet host named by the environment, so the probe runs on the same one; an
        // unset or empty variable falls back to the one on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(dir.Path);
        start.ArgumentList.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));

        using (var child = Process.Start(start)!)
        {
            try
            {
                // The probe prints this line after its writes have returned. The time limit keeps
                // a stuck probe from hanging the run, and the finally block still kills it then.
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
                // Standard error is read only if the child has exited; reading to the end from a
                // live one would block.
                Assert.True(line == "WROTE", $"probe said '{line}', stderr: {(child.HasExited ? await child.StandardError.ReadToEndAsync() : "")}");
            }
            finally
            {
                child.Kill(); // SIGKILL: no finalizers, no connection close, no checkpoint
                child.WaitForExit();
            }
        }
        var db = Path.Combine(dir.Path, ProfileFolder.PreferencesFileName);
        // A clean close would have folded the log and removed it, so its presence shows the
        // process really ended without one.
        Assert.True(File.Exists(db + "-wal"), "the killed process left its write-ahead log behind");

        var profile = new ProfileFolder(dir.Path);
        using var prefs = profile.OpenPreferences();
        // Null means the leftover log was recovered as normal and the database was not taken for a
        // damaged one.
        Assert.Null(prefs.SetAsidePath);
        // The default -1 can never equal i * 7, so a missing key fails the comparison.
        for (int i = 0; i < count; i++) Assert.Equal(i * 7, prefs.GetInt($"int_{i}", -1));
        Assert.Equal(1L << 40, prefs.GetLong("long"));
        Assert.Equal(0.1f, prefs.GetFloat("float"));
        Assert.Equal("слово, \"quoted\"", prefs.GetString("string"));
        Assert.True(prefs.GetBool("bool"));
        Assert.Equal("s3cret", profile.OpenSecrets().Get("password"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("zero bytes")]
    public void AnUnreadableDatabaseIsKeptAsideAndTheStoreStartsEmpty(string damage)
    {
        using var dir = new ScratchFolder();
        var path = dir.File("prefs.db");
        // SQLite itself would accept an empty file as a new database, but the store has to treat
        // it as damage, since an existing preferences file should not be empty.
        var garbage = damage == "zero bytes" ? Array.Empty<byte>()
            : System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a database at all. ", 400)));
        File.WriteAllBytes(path, garbage);
        using var log = new LogRecorder();

        using (var store = SqlitePreferencesStore.Open(path))
        {
            Assert.True(store.IsDurable);
            Assert.NotNull(store.SetAsidePath);
            Assert.Equal(garbage, File.ReadAllBytes(store.SetAsidePath!));
            Assert.Empty(store.Keys);
            store.SetInt("fresh", 5);
            // Exactly one error names both the original path and the place where the file was
            // kept. Matching on this test's own path leaves out lines from tests running
            // alongside.
            var error = Assert.Single(log.Matching(LogLevel.Error, path));
            Assert.Contains(store.SetAsidePath!, error);
        }
        using var reopened = SqlitePreferencesStore.Open(path);
        // The replacement is a healthy database, so a second opening sets nothing aside.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(5, reopened.GetInt("fresh"));
    }

    [Fact]
    public void AnUnreadableRowIsSkippedWithoutLosingTheRest()
    {
        using var dir = new ScratchFolder();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferencesStore.Open(path))
        {
            store.SetInt("good", 1);
            store.SetString("odd", "x");
        }
        // Opened after the store has closed, with pooling off so that disposing really closes the
        // connection instead of keeping the file open.
        using (var raw = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "UPDATE prefs SET type = 99 WHERE key = 'odd'";
            // Confirms that one row was changed; otherwise the store would be reopened undamaged
            // and the test would check nothing.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        using var log = new LogRecorder();
        using var reopened = SqlitePreferencesStore.Open(path);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(1, reopened.GetInt("good"));
        // The unreadable row is treated as a missing key, not as a default value, and the database
        // as a whole stays in use.
        Assert.False(reopened.HasKey("odd"));
        Assert.Single(log.Matching(LogLevel.Warning, "'odd'"));
    }

    [Fact]
    public void SecretsAreOwnerOnlyDurableAndNeverLogged()
    {
        using var dir = new ScratchFolder();
        var profile = new ProfileFolder(dir.Path);
        using var log = new LogRecorder();
        var secrets = profile.OpenSecrets();
        Assert.Null(secrets.Get("token"));
        Assert.True(secrets.Set("token", "very-secret-value"));
        Assert.True(secrets.Set("password", "hunter2"));
        Assert.True(secrets.Delete("password"));

        // Windows has no Unix file modes, so the owner-only check applies to other systems.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(profile.SecretsPath));
        var reopened = profile.OpenSecrets();
        Assert.Equal("very-secret-value", reopened.Get("token"));
        Assert.False(reopened.Contains("password"));
        // An object's ToString easily ends up in a log line, so it must not reveal values either.
        Assert.DoesNotContain("very-secret-value", reopened.ToString());
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("very-secret-value") || l.Message.Contains("hunter2"));
    }

    [Fact]
    public void SecretsSurviveReopeningAndAFileOfOtherValuesIsSetAside()
    {
        using var dir = new ScratchFolder();
        var path = dir.File("secrets.json");
        // Picked to strain the JSON round trip: a quote, a backslash, a line break, markup, a
        // Cyrillic key and an emoji that takes two UTF-16 units.
        var values = new Dictionary<string, string> { ["p"] = "a\"b\\c\n</script>", ["пароль"] = "слово 🔑", ["empty"] = "" };
        var secrets = SecretStore.Open(path);
        foreach (var (k, v) in values) secrets.Set(k, v);
        secrets.Delete("empty");
        var reopened = SecretStore.Open(path);
        Assert.Equal(values["p"], reopened.Get("p"));
        Assert.Equal(values["пароль"], reopened.Get("пароль"));
        Assert.Null(reopened.Get("empty"));

        // Both texts are well-formed JSON but hold no usable string: one value is a number, the
        // other an unpaired surrogate. Either one sends the whole file aside.
        foreach (var text in new[] { "{\"p\": 5}", "{\"p\": \"\\ud800\"}" })
        {
            File.WriteAllText(path, text);
            var broken = SecretStore.Open(path);
            Assert.NotNull(broken.SetAsidePath);
            Assert.Null(broken.Get("p"));
        }
    }

    [Fact]
    public void ABrokenSecretsFileIsKeptAsideAndLooseModesAreTightened()
    {
        using var dir = new ScratchFolder();
        var path = dir.File("secrets.json");
        // The closing brace is missing, so parsing fails even though the token is readable in the
        // text.
        File.WriteAllText(path, "{\"token\": \"abc\"");
        // Adds read access for others, so the check at the end shows that the file set aside was
        // tightened too.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        using var log = new LogRecorder();

        var secrets = SecretStore.Open(path);
        Assert.NotNull(secrets.SetAsidePath);
        Assert.Equal("{\"token\": \"abc\"", File.ReadAllText(secrets.SetAsidePath!));
        Assert.Null(secrets.Get("token"));
        // The failure may be logged, but without quoting the file's content.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("abc"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secrets.SetAsidePath!));
    }

    [Fact]
    public void TheProfileFolderIsTheRequestedOneOrAFolderOfTheUser()
    {
        using var dir = new ScratchFolder();
        // The "a" folder does not exist, so ".." must be resolved in the path text rather than by
        // walking the disk.
        var requested = Path.Combine(dir.Path, "a", "..", "player2");
        Assert.Equal(Path.Combine(dir.Path, "player2"), ProfileFolder.ResolvePath(requested));
        Assert.Equal(ProfileFolder.ResolvePath(requested), new LaunchOptions { ProfileDir = requested }.ResolveProfileDir());
        var profile = ProfileFolder.Open(requested);
        Assert.True(Directory.Exists(profile.Path));
        Assert.Equal(Path.Combine(profile.Path, "prefs.db"), profile.PreferencesPath);

        // Without a requested folder the path must still be absolute, or the profile would depend
        // on the working directory.
        var fallback = ProfileFolder.ResolvePath(null);
        Assert.True(Path.IsPathRooted(fallback));
        Assert.EndsWith(Path.Combine("WordWeave", "default"), fallback);
    }

    [Fact]
    public void AStoreStillOpeningIsWaitedForByItsFirstCallAndThenUsedThrough()
    {
        using var dir = new ScratchFolder();
        var path = dir.File("prefs.db");
        var gate = new TaskCompletionSource();
        // The gate holds the opening back until the test releases it, so the first call certainly
        // arrives while the store is not ready.
        var proxy = new OpeningPreferencesStore(Task.Run(async () =>
        {
            await gate.Task;
            return SqlitePreferencesStore.Open(path);
        }));
        var write = Task.Run(() => proxy.SetInt("level", 12));
        // Still blocked after 200 ms: the call waits for the store instead of failing or losing
        // the write.
        Assert.False(write.Wait(200));
        gate.SetResult();
        Assert.True(write.Wait(10_000));
        Assert.Equal(12, proxy.GetInt("level"));
        // Disposing the proxy closes the store behind it, after which the value must be in the
        // file.
        proxy.Dispose();
        using var reopened = SqlitePreferencesStore.Open(path);
        Assert.Equal(12, reopened.GetInt("level"));
    }

    [Fact]
    public void AnOpenThatFailsLeavesThePreferencesInMemory()
    {
        using var log = new LogRecorder();
        // An already failed task has the proxy meet the error on first use. It logs it and goes on
        // with a memory store, so the caller sees no exception.
        var proxy = new OpeningPreferencesStore(Task.FromException<SqlitePreferencesStore>(new DllNotFoundException("e_sqlite3")));
        proxy.SetString("name", "Ann");
        Assert.Equal("Ann", proxy.GetString("name"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("in memory only"));
    }
    [Fact]
    public void WritesOfOneAtomicBodyReachTheFileTogetherAndAFailedBodyLeavesNone()
    {
        using var dir = new ScratchFolder();
        var path = dir.File("prefs.db");
        using var store = SqlitePreferencesStore.Open(path);
        store.SetInt("coins", 10);
        store.Atomically(() =>
        {
            store.SetString("stars", "100");
            // A nested body joins the outer one and must not commit when it ends. That is why the
            // second connection still reads 10 and not 16.
            store.Atomically(() => store.SetInt("coins", 16));
            // What a kill at this moment would leave on disk: nothing of the body yet.
            using var meanwhile = SqlitePreferencesStore.Open(path);
            Assert.False(meanwhile.HasKey("stars"));
            Assert.Equal(10, meanwhile.GetInt("coins"));
        });
        // The exception still reaches the caller, and the open store must drop the body's changes
        // as well as the file. Coins is set twice, to 99 and 98, so undoing has to return to the
        // value before the body, 16, and not to the one before the last write. The deleted key
        // comes back and the new one disappears.
        Assert.Throws<InvalidOperationException>(() => store.Atomically(() =>
        {
            store.SetInt("coins", 99);
            store.DeleteKey("stars");
            store.SetInt("fresh", 1);
            store.SetInt("coins", 98);
            throw new InvalidOperationException("fault in the body");
        }));
        Assert.False(store.HasKey("fresh"));
        Assert.Equal(16, store.GetInt("coins"));
        Assert.Equal("100", store.GetString("stars"));
        // Opened while the first store is still live, so this reads what was committed and not
        // what that instance holds in memory.
        using var reopened = SqlitePreferencesStore.Open(path);
        Assert.Equal(16, reopened.GetInt("coins"));
        Assert.Equal("100", reopened.GetString("stars"));
    }
}
