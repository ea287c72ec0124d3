using BackendTrial;

// Trials of the backend host run as a child process on loopback; each is bounded in count and time.
//   BackendTrial kill [TRIALS] [SEED]      kill -9 during acknowledged writes, restart, check nothing was lost
//   BackendTrial memory [LISTENERS] [WRITES] [BYTES] [MANY_KEYS_BYTES]
var mode = args.Length > 0 ? args[0] : "";
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) ? v : fallback;
var dir = Path.Combine(Path.GetTempPath(), "ww-backend-trial-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    switch (mode)
    {
        case "kill":
        {
            var outcome = await KillTrial.RunAsync(dir, Math.Clamp(Arg(1, 120), 1, 1000), Arg(2, Environment.TickCount), log: Console.Out);
            foreach (var f in outcome.Faults.Take(20)) Console.WriteLine(f);
            Console.WriteLine(outcome);
            return outcome.Clean ? 0 : 1;
        }
        case "memory":
            return await MemoryTrial.RunAsync(dir, Math.Clamp(Arg(1, 1000), 1, 5000), Math.Clamp(Arg(2, 300), 0, 10_000),
                Math.Clamp(Arg(3, 1_000_000), 16, 64 << 20), Math.Clamp(Arg(4, 10_000_000), 16, 64 << 20), Console.Out);
        default:
            Console.Error.WriteLine("usage: BackendTrial kill [TRIALS] [SEED] | memory [LISTENERS] [WRITES] [BYTES] [MANY_KEYS_BYTES]");
            return 2;
    }
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
