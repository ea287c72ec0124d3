/*
 * Checks that a second start picks up what the first one stored. RunHeadless runs the program for
 * a given number of seconds and returns its exit code; the evidence comes from the log file,
 * searched by Progress and PlayerLine, and from the preferences database. Between the runs the
 * test writes a new balance itself, so the second log shows whether stored data is read back. The
 * database is opened only while no program is running on the profile.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>The built program started headless, twice on one new profile, with its embedded backend.</summary>
public class StartupTests
{
    private static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "WordWeave.dll");

    private static async Task<int> RunHeadless(string profile, string log, double seconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The invariant culture keeps the decimal point: 0.5 would become "0,5" under some system
        // languages.
        foreach (var a in new[] { ProgramDll, "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--profile", profile, "--log", log })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a program blocked on a full output pipe would
        // never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            // Assert.Fail throws, so the lines below run only after the program has exited by
            // itself.
            Assert.Fail("the program did not finish within two minutes");
        }
        // The text is dropped; awaiting both readers lets them reach the end of their streams
        // before the process object is disposed.
        await stderr;
        await stdout;
        return p.ExitCode;
    }

    /// <summary>
    /// Keeps the numbers in log order, so comparing with the exact list catches a missing, repeated
    /// or misplaced step.
    /// </summary>
    private static int[] Progress(string log) =>
        Regex.Matches(log, @"Loading progress (\d+)").Select(m => int.Parse(m.Groups[1].Value)).ToArray();

    /// <summary>
    /// The dot stops at the line end, so this is the rest of one line, or an empty string when
    /// nothing matches.
    /// </summary>
    private static string PlayerLine(string log) => Regex.Match(log, @"player data ready: .*").Value;

    [Fact]
    public async Task SecondStartKeepsTheFirstStartDateAndTheCoins()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-startup-");
        try
        {
            var profile = Path.Combine(dir.FullName, "p");
            var firstLog = Path.Combine(dir.FullName, "first.log");
            Assert.Equal(0, await RunHeadless(profile, firstLog, 14));
            var first = File.ReadAllText(firstLog);
            Assert.Equal(new[] { 8, 27, 52, 71, 88, 100 }, Progress(first));
            // A missing scene line fails here too: its index would be -1, while the progress line
            // is known to be present.
            Assert.True(first.IndexOf("Loading progress 100", StringComparison.Ordinal) < first.IndexOf("Main scene loaded", StringComparison.Ordinal));
            Assert.Contains("embedded backend at http://127.0.0.1:", first);
            Assert.Contains("player data ready: 25 coins, start 1,", first);

            long firstStart;
            string firstOpen;
            using (var prefs = SqlitePreferencesStore.Open(Path.Combine(profile, SqlitePreferencesStore.DefaultFileName)))
            {
                firstStart = prefs.GetLong("FIRST_START_DATE_KEY", 0);
                firstOpen = prefs.GetString("FirstOpenTicks", "");
                // The stored value is a tick count in UTC. The default 0 would be the year 1, so a
                // missing key fails the range.
                Assert.InRange(new DateTime(firstStart), DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow);
                Assert.NotEqual("", firstOpen);
                // Coins won after the first start, written where the player-data store keeps them.
                Assert.Equal(25, prefs.GetInt("COINS", 25));
                // 165 differs from the 25 of a new player, so the second start can only report it
                // by reading the store.
                prefs.SetInt("COINS", 165);
                prefs.SetInt("COINS_CHANGE_INDEX", prefs.GetInt("COINS_CHANGE_INDEX", 0) + 1);
            }

            var secondLog = Path.Combine(dir.FullName, "second.log");
            Assert.Equal(0, await RunHeadless(profile, secondLog, 14));
            var second = File.ReadAllText(secondLog);
            Assert.Equal(new[] { 8, 27, 52, 71, 88, 100 }, Progress(second));
            Assert.Contains("player data ready: 165 coins, start 2,", second);
            // A plain start on a healthy profile and backend has nothing to complain about.
            Assert.DoesNotContain("[Error]", first);
            Assert.DoesNotContain("[Error]", second);
            // The text before "first start" holds the coins and the start number, which differ
            // between the runs (25 and 1, then 165 and 2), so only the tail is compared.
            Assert.Equal(PlayerLine(first)[PlayerLine(first).IndexOf("first start", StringComparison.Ordinal)..],
                PlayerLine(second)[PlayerLine(second).IndexOf("first start", StringComparison.Ordinal)..]);

            using (var prefs = SqlitePreferencesStore.Open(Path.Combine(profile, SqlitePreferencesStore.DefaultFileName)))
            {
                Assert.Equal(firstStart, prefs.GetLong("FIRST_START_DATE_KEY", 0));
                Assert.Equal(firstOpen, prefs.GetString("FirstOpenTicks", ""));
                Assert.Equal(165, prefs.GetInt("COINS", 0));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
