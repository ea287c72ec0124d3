/*
 * Splits the requested kill trials over independent chains, runs the chains at the same time in
 * folders of their own and joins their figures into one report. The report is written before the
 * assertions, so a failing run has it too. Each chain must have no faults and at least one kill
 * during play, one word and one star, so a run that exercised nothing cannot pass.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The program killed during play and started again: two trials here. WORDWEAVE_KILL_TRIALS=N runs N, spread
/// over WORDWEAVE_KILL_CHAINS profiles played side by side (default 1); with WORDWEAVE_KILL_TRIALS_REPORT=FILE
/// the figures also go to FILE.
/// </summary>
public class KillTrialTests(ITestOutputHelper output)
{
    /// <summary>
    /// A value that is missing, not a whole number, zero or negative gives the fallback.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    [Fact]
    public async Task KilledDuringPlayTheStoreOpensAndKeepsEveryWordStarAndCoin()
    {
        // Chains are capped at the number of trials, so each has at least one.
        int trials = Setting("WORDWEAVE_KILL_TRIALS", 2), chains = Math.Min(Setting("WORDWEAVE_KILL_CHAINS", 1), trials);
        var budget = TimeSpan.FromSeconds(Math.Max(60, trials * 20 / chains));
        var dir = Directory.CreateTempSubdirectory("wordweave-kill-");
        try
        {
            // The remainder goes to the first chains: 10 trials over 3 chains run as 4, 3 and 3.
            var runs = await Task.WhenAll(Enumerable.Range(0, chains).Select(c =>
                new KillTrials(Path.Combine(dir.FullName, "chain-" + c), seed: Environment.TickCount + c)
                    .Run(trials / chains + (c < trials % chains ? 1 : 0), budget)));
            var text = string.Join("\n", runs.Select((r, c) => $"profile {c + 1}: {r}"));
            text += $"\nall: {runs.Sum(r => r.Trials)} trials, {runs.Sum(r => r.KilledDuringPlay)} killed during play, " +
                    $"{runs.Sum(r => r.KilledBeforePlay)} before the level was up, {runs.Sum(r => r.EndedBeforeKill)} ended first; " +
                    $"{runs.Sum(r => r.FoundWords)} found words, {runs.Sum(r => r.Stars)} stars kept; {runs.Sum(r => r.Faults.Count)} faults";
            output.WriteLine(text);
            if (Environment.GetEnvironmentVariable("WORDWEAVE_KILL_TRIALS_REPORT") is { Length: > 0 } report)
                File.WriteAllText(report, text + "\n");
            foreach (var r in runs)
            {
                Assert.True(r.Faults.Count == 0, r.ToString());
                Assert.True(r.KilledDuringPlay > 0 && r.FoundWords > 0 && r.Stars > 0, r.ToString());
            }
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
