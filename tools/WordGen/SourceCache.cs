/*
 * Keeps unpacked Debian and npm packages under one root folder, using apt-get, dpkg-deb and npm as
 * child processes started by Run. Deb and Npm follow the same path: return at once if a ".done"
 * marker exists, otherwise obtain the archive in a "_download" folder, empty the target, unpack,
 * and write the marker last. A failed tool or missing archive surfaces as
 * SourceUnavailableException.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace WordGen;

/// <summary>
/// Fetches source packages through the ordinary registry clients into a cache folder and unpacks them there.
/// A package already unpacked is not fetched again.
/// </summary>
public sealed class SourceCache(string root)
{
    public string Root { get; } = root;

    /// <summary>A Debian package unpacked into its own folder; returns that folder.</summary>
    public string Deb(string package)
    {
        string dest = Path.Combine(Root, "deb", package);
        // The folder alone proves nothing, since an interrupted unpacking leaves one behind; only
        // the marker shows that it finished.
        if (Directory.Exists(dest) && File.Exists(Path.Combine(dest, ".done"))) return dest;
        string dl = Path.Combine(Root, "deb", "_download");
        Directory.CreateDirectory(dl);
        // An archive left from an earlier run is reused, so a broken unpacking can be repeated
        // without fetching again.
        string? file = FindDeb(dl, package);
        if (file == null)
        {
            var r = Run("apt-get", dl, null, "download", package);
            file = FindDeb(dl, package);
            // Run already throws on a non-zero exit code, so this covers a command that reported
            // success but left no matching file.
            if (file == null)
                throw new SourceUnavailableException($"apt-get download {package} failed: {r.Trim()} (try apt-get update)");
        }
        // Clears what a partial unpacking left, so that no stale files mix with the new ones.
        if (Directory.Exists(dest)) Directory.Delete(dest, true);
        Directory.CreateDirectory(dest);
        Run("dpkg-deb", dl, null, "-x", file, dest);
        // Must stay the last step, because later calls trust the marker. Its text is the archive
        // name that DebFileName reads back.
        File.WriteAllText(Path.Combine(dest, ".done"), Path.GetFileName(file) + "\n");
        return dest;
    }

    /// <summary>The version-stamped file name of a fetched Debian package, for the attribution notes.</summary>
    public string DebFileName(string package)
    {
        // Before the package has been unpacked there is no marker, and the bare package name is
        // returned.
        string done = Path.Combine(Root, "deb", package, ".done");
        return File.Exists(done) ? File.ReadAllText(done).Trim() : package;
    }

    /// <summary>An npm package (name@version) unpacked; returns its "package" folder.</summary>
    public string Npm(string spec)
    {
        string safe = spec.Replace('/', '_').Replace('@', '_');
        string dest = Path.Combine(Root, "npm", safe);
        string pkg = Path.Combine(dest, "package");
        if (File.Exists(Path.Combine(dest, ".done"))) return pkg;
        string dl = Path.Combine(Root, "npm", "_download");
        Directory.CreateDirectory(dl);
        string output = Run("npm", dl, null, "pack", spec, "--silent");
        // npm pack prints the archive's file name; taking the last non-empty line skips any output
        // before it.
        string tgzName = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
        string tgz = Path.Combine(dl, tgzName);
        if (tgzName == "" || !File.Exists(tgz)) throw new SourceUnavailableException($"npm pack {spec} gave no archive");
        if (Directory.Exists(dest)) Directory.Delete(dest, true);
        Directory.CreateDirectory(dest);
        using (var gz = new GZipStream(File.OpenRead(tgz), CompressionMode.Decompress))
        {
            using var reader = new TarReader(gz);
            // The trailing separator matters for the prefix test below: without it, a sibling
            // folder such as "pkg_1.0-x" would pass as being inside "pkg_1.0".
            string full = Path.GetFullPath(dest) + Path.DirectorySeparatorChar;
            while (reader.GetNextEntry() is { } entry)
            {
                // Links and directory entries are skipped; the folders that files need are created
                // below.
                if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                string target = Path.GetFullPath(Path.Combine(dest, entry.Name));
                // An archive entry must not escape the cache folder.
                if (!target.StartsWith(full, StringComparison.Ordinal)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target, true);
            }
        }
        File.WriteAllText(Path.Combine(dest, ".done"), tgzName + "\n");
        return pkg;
    }

    /// <summary>
    /// The underscore ends the package name, so "foo" doesn't pick up "foo-data_1.deb". Of several
    /// matches the last in ordinal order is taken, and null means none.
    /// </summary>
    private static string? FindDeb(string dir, string package) =>
        Directory.GetFiles(dir, package + "_*.deb").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault();

    /// <summary>Runs a program with an argument list (no shell) and returns its standard output.</summary>
    public static string Run(string program, string workDir, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These entries are added to the inherited environment, replacing variables of the same
        // name.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new SourceUnavailableException($"{program} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new SourceUnavailableException($"{program} is not available: {e.Message}");
        }
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang, with the child blocked on a full error pipe and this
        // side waiting for its output to end.
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A non-zero exit code throws with the error text, so callers only ever receive the output
        // of a successful run.
        if (p.ExitCode != 0) throw new SourceUnavailableException($"{program} {string.Join(' ', args)} failed: {err.Result.Trim()}");
        return stdout;
    }
}
