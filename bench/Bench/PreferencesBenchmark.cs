/*
 * Times the same integer reads on a SQLite-backed store and a memory store, then durable writes
 * alone. Both stores are filled with the same 500 keys first, and only the read ratio decides the
 * exit code.
 */
using System.Diagnostics;
using Engine.Storage;

namespace Bench;

/// <summary>
/// Cost of the durable preferences: reads must stay as cheap as the in-memory store (they are served from memory);
/// writes pay one flushed commit each, printed per write.
/// </summary>
public sealed class PreferencesBenchmark : IBenchmark
{
    public string Name => "prefs";
    public string Description => "durable preference reads against the memory store, and the cost of a durable write";

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("ww-bench-prefs-").FullName;
        try
        {
            // Closed at the end of the try block, before the finally block deletes its directory.
            using var durable = SqlitePreferencesStore.Open(Path.Combine(dir, "prefs.db"));
            var memory = new MemoryPreferencesStore();
            const int keys = 500;
            foreach (var s in new IPreferencesStore[] { durable, memory })
                for (int i = 0; i < keys; i++) s.SetInt("key_" + i, i);

            double Reads(IPreferencesStore s)
            {
                long sum = 0;
                var sw = Stopwatch.StartNew();
                for (int round = 0; round < 2000; round++)
                    for (int i = 0; i < keys; i++) sum += s.GetInt("key_" + i);
                sw.Stop();
                // Nanoseconds per read over 1,000,000 reads. Using the sum keeps the reads from
                // being optimised away; it is 249,500,000 here, so nothing is added.
                return sw.Elapsed.TotalNanoseconds / (2000.0 * keys) + (sum == -1 ? 1 : 0);
            }
            // An unmeasured pass, so that JIT compilation and first-use costs stay out of the
            // figures.
            Reads(durable); Reads(memory);
            double durableRead = Reads(durable), memoryRead = Reads(memory);

            const int writes = 200;
            var w = Stopwatch.StartNew();
            for (int i = 0; i < writes; i++) durable.SetLong("counter", i);
            w.Stop();

            double ratio = durableRead / memoryRead;
            Console.WriteLine($"read  durable {durableRead:F0} ns, memory {memoryRead:F0} ns, ratio {ratio:F2} (target <= 3)");
            Console.WriteLine($"write durable {w.Elapsed.TotalMilliseconds / writes:F3} ms per committed write");
            return ratio <= 3 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
