using Microsoft.Data.Sqlite;

namespace Backend.Hosting;

/// <summary>
/// The files of a backend's data folder that it cannot start without: the database is kept owner-only (it holds
/// password hashes), and a database, signing key or rules file that cannot be read is set aside under a new
/// name (never deleted, so it can still be looked at or mended) and started afresh.
/// </summary>
internal sealed class DataFiles
{
    private static readonly string[] DatabaseCompanions = { "", "-wal", "-shm" };
    private readonly List<string> _setAside = new();
    private readonly TimeProvider _time;

    public DataFiles(TimeProvider time) => _time = time;

    /// <summary>The names the unreadable files were given at this start.</summary>
    public IReadOnlyList<string> SetAside => _setAside;

    /// <summary>
    /// The database and its log files made owner-only, also when they were left looser: SQLite gives the log
    /// files it makes later the database's own mode.
    /// </summary>
    public static void MakeDatabaseOwnerOnly(string dbFile)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(dbFile))
            new FileStream(dbFile, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly }).Dispose();
        foreach (var suffix in DatabaseCompanions)
        {
            var file = dbFile + suffix;
            if (File.Exists(file) && File.GetUnixFileMode(file) != ownerOnly) File.SetUnixFileMode(file, ownerOnly);
        }
    }

    /// <summary>Whether SQLite finds the database whole; a missing or empty file is a new one.</summary>
    public static bool DatabaseIsSound(string dbFile, out string? fault)
    {
        fault = null;
        if (!File.Exists(dbFile) || new FileInfo(dbFile).Length == 0) return true;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbFile, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check(1)";
            var answer = cmd.ExecuteScalar() as string;
            if (answer == "ok") return true;
            fault = answer ?? "no answer to the check";
            return false;
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            fault = e.Message;
            return false;
        }
    }

    /// <summary>SQLite's codes for a file that is damaged or is no database at all.</summary>
    public static bool IsCorruption(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    public void SetAsideDatabase(string dbFile, string fault)
    {
        var stamp = Stamp(dbFile);
        foreach (var suffix in DatabaseCompanions)
        {
            if (File.Exists(dbFile + suffix)) File.Move(dbFile + suffix, dbFile + stamp + suffix);
        }
        Report(dbFile, dbFile + stamp, fault);
    }

    public void SetAsideFile(string file, string fault)
    {
        var aside = file + Stamp(file);
        File.Move(file, aside);
        Report(file, aside, fault);
    }

    /// <summary>A suffix that names the time and is taken by no file yet.</summary>
    private string Stamp(string file)
    {
        var stamp = ".corrupt-" + _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var unique = stamp;
        for (int n = 2; File.Exists(file + unique); n++) unique = stamp + "-" + n;
        return unique;
    }

    private void Report(string file, string aside, string fault)
    {
        _setAside.Add(Path.GetFileName(aside));
        Console.Error.WriteLine($"backend: {Path.GetFileName(file)} could not be read ({fault}); set aside as {Path.GetFileName(aside)}, starting with a new one");
    }
}
