/*
 * Feeds words to an external morphological analyser and parses its text output into lemmas with
 * tags. Each call to Analyse starts one process, writes the words from a background task while the
 * calling thread reads the answers, and parses only after an exit code of zero. A failed start or
 * a non-zero exit surfaces as SourceUnavailableException.
 */
using System.Diagnostics;
using System.Text;

namespace WordGen.Sources;

/// <summary>Runs the lttoolbox analyser from its unpacked package over a list of words.</summary>
public sealed class LtProc(string binary, string libDir)
{
    public sealed record Analysis(string Lemma, string[] Tags);

    /// <summary>The analyses of each word, in input order (an unknown word has none).</summary>
    public Dictionary<string, List<Analysis>> Analyse(string automaton, IReadOnlyCollection<string> words)
    {
        var psi = new ProcessStartInfo(binary)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(automaton);
        psi.Environment["LD_LIBRARY_PATH"] = libDir;
        using var p = Process.Start(psi) ?? throw new SourceUnavailableException("lt-proc did not start");
        // A word with a hyphen, digit or apostrophe is dropped here and never reaches the
        // analyser, so look results up with TryGetValue.
        var list = words.Where(w => w.All(char.IsLetter)).ToList();
        // Writing and both reads overlap because pipe buffers are limited: done in turn, a long
        // list could leave both processes waiting on full pipes.
        var writer = Task.Run(() =>
        {
            // A full stop after each word keeps the analyser from joining neighbouring lines into one multiword.
            foreach (var w in list) p.StandardInput.Write(w + " .\n");
            p.StandardInput.Close();
        });
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        writer.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new SourceUnavailableException("lt-proc failed: " + errTask.Result.Trim());
        var result = new Dictionary<string, List<Analysis>>(StringComparer.Ordinal);
        int pos = 0;
        while ((pos = output.IndexOf('^', pos)) >= 0)
        {
            int end = output.IndexOf('$', pos);
            if (end < 0) break;
            var parts = output[(pos + 1)..end].Split('/');
            pos = end + 1;
            // "^casas/casa<n><f><pl>$" gives the surface "casas" and one analysis, lemma "casa"
            // with tags n, f, pl.
            string surface = parts[0];
            var analyses = new List<Analysis>();
            foreach (var a in parts.Skip(1))
            {
                if (a.StartsWith('*')) continue;
                int lt = a.IndexOf('<');
                if (lt <= 0) continue;
                string lemma = a[..lt];
                var tags = a[(lt + 1)..].TrimEnd('>').Split("><");
                analyses.Add(new Analysis(lemma, tags));
            }
            result[surface] = analyses;
        }
        return result;
    }
}
