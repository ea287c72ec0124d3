/*
 * Runs the word generator, or with VerifyOnly just the check of existing files, for each requested
 * language in turn. A language that fails is reported and counted, and the loop goes on to the
 * next. The exit code is 0 for success or help, 1 if some language failed and 2 for bad arguments.
 */
using System.Globalization;

namespace WordGen;

public static class Program
{
    public static int Main(string[] args)
    {
        // Set before parsing, for later threads and for the current one, so that number formats
        // don't follow the machine's locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        GenOptions options;
        try
        {
            options = GenOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GenOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GenOptions.Usage);
            return 0;
        }

        int failures = 0;
        foreach (var lang in options.Languages)
        {
            try
            {
                if (options.VerifyOnly)
                {
                    var problems = WordFiles.Verify(Path.Combine(options.OutDir, lang), lang);
                    // At most 50 problems are printed, while the summary line gives the full
                    // number.
                    foreach (var p in problems.Take(50)) Console.Error.WriteLine($"{lang}: {p}");
                    Console.WriteLine($"{lang}: {(problems.Count == 0 ? "files read without errors" : problems.Count + " problems")}");
                    if (problems.Count > 0) failures++;
                    continue;
                }
                var result = Generator.Run(lang, options, Console.Out);
                if (!result.Ok) failures++;
            }
            catch (SourceUnavailableException e)
            {
                Console.Error.WriteLine($"{lang}: source not available: {e.Message}");
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }
}
