/*
 * Follows one balance through three program runs on the same profile: a scripted shop visit, a run
 * killed during a video, and a normal start after it. Seed prepares the profile, CoinsOf and Find
 * read the dumps, and the preferences database is opened between runs to check what was stored.
 * RI_Coin_PendingDeliveryQuantity ties the last two runs together: it holds the unpaid video coins
 * after the kill and is gone once they are paid. The runs must keep this order, since each
 * expected sum builds on the one before.
 */
using System.Diagnostics;
using Engine.Storage;

using static Desktop.Tests.RunOutput;

namespace Desktop.Tests;

/// <summary>
/// The real program, headless, on a profile past the first tutorial whose backend makes hints too dear: the shop
/// opened by a hint, a house video watched to its end paying 10 coins once, one closed early paying nothing, the
/// rate tile paying once; then a run killed during a video, whose coins the next start's main menu pays once.
/// </summary>
public class ShopScriptTests
{
    /// <summary>
    /// The expected balance goes from 25 to 35 after the watched video, 65 after the rating and 75
    /// once the killed video is paid.
    /// </summary>
    private const int StartCoins = 25, VideoCoins = 10, RateCoins = 30;

    /// <summary>
    /// Takes the last CoinsValue in tree order when a dump has several. With none, Last throws and
    /// the test fails there.
    /// </summary>
    private static string CoinsOf(System.Text.Json.JsonDocument dump) =>
        Nodes(dump.RootElement).Where(n => Str(n, "name") == "CoinsValue").Select(n => Str(n, "text")).Last() ?? "";

    /// <summary>
    /// JsonElement is a struct, so the cast to its nullable form is what makes an absent node null;
    /// without it FirstOrDefault would return a default element and Assert.Null could not hold.
    /// </summary>
    private static System.Text.Json.JsonElement? Find(System.Text.Json.JsonDocument dump, string name) =>
        Nodes(dump.RootElement).Where(n => Str(n, "name") == name).Select(n => (System.Text.Json.JsonElement?)n).FirstOrDefault();

    /// <summary>
    /// Must run before the first start on the profile. The hint price of 1000 is far above the 25
    /// starting coins, so asking for a hint leads to the shop.
    /// </summary>
    private static void Seed(string profile)
    {
        var backend = Directory.CreateDirectory(Path.Combine(profile, "backend")).FullName;
        File.WriteAllText(Path.Combine(backend, "remote-config.json"),
            "{\"parameters\":{\"hint_price\":\"1000\",\"rate_motivation_allowed\":\"true\",\"rate_motivation_days_played_sequence\":\"1\"," +
            "\"rate_motivation_solved_levels_number\":\"0\"},\"users\":{},\"fetchesPerHour\":0," +
            "\"customSettings\":{\"default\":{},\"countries\":{},\"languages\":{},\"users\":{}}}");
        // The store is closed when the method returns, before the program opens the same database.
        using var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath);
        prefs.SetBool("FirstTutorialCompleted", true);
        for (int i = 1; i <= 3; i++) prefs.SetInt("tutorial" + i, 1);
        prefs.SetInt("LoadLevelsCallAmount", 1);
    }

    [Fact]
    public async Task AHouseVideoPaysWhenWatchedNotWhenClosedAndAKilledOneAtTheNextMainMenu()
    {
        var dir = Directory.CreateTempSubdirectory("wordweave-shop-");
        try
        {
            var profile = Path.Combine(dir.FullName, "profile");
            Seed(profile);
            var shots = Path.Combine(profile, "shots");
            var (code, output) = await GameProcess.RunHeadless(
                new[] { "--lang", "en", "--profile", profile, "--script", GameProcess.Script("shop_video.txt") }, dir.FullName);
            Assert.True(code == 0, $"shop run, exit code {code}: {output}");

            Assert.NotNull(Find(Dump(shots, "shop_from_hint.json"), "ShopDialog"));
            Assert.Equal(StartCoins.ToString(), CoinsOf(Dump(shots, "shop_from_hint.json")));
            var mid = Dump(shots, "video_mid.json");
            Assert.NotNull(Find(mid, "HouseVideoCard"));
            // The balance is still 25 during the video, which shows that the coins are not paid at
            // its start.
            Assert.Equal(StartCoins.ToString(), CoinsOf(mid));
            Assert.Equal((StartCoins + VideoCoins).ToString(), CoinsOf(Dump(shots, "video_done.json")));
            // Still 35 after the second video: closing it early added nothing.
            Assert.Equal((StartCoins + VideoCoins).ToString(), CoinsOf(Dump(shots, "video_closed.json")));
            var rated = Dump(shots, "rated.json");
            Assert.Equal((StartCoins + VideoCoins + RateCoins).ToString(), CoinsOf(rated));
            Assert.Null(Find(rated, "RateTile"));
            // The block closes the database before the next run uses it. The absent pending key
            // shows that neither the watched nor the closed video left coins waiting.
            using (var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath))
            {
                Assert.Equal(StartCoins + VideoCoins + RateCoins, prefs.GetInt("COINS", -1));
                Assert.True(prefs.GetBool("RateWasPressed", false));
                Assert.False(prefs.HasKey("RI_Coin_PendingDeliveryQuantity"));
            }

            await RunAndKillDuringTheVideo(profile, dir.FullName);
            using (var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath))
                Assert.Equal(VideoCoins, prefs.GetInt("RI_Coin_PendingDeliveryQuantity", 0));

            (code, output) = await GameProcess.RunHeadless(
                new[] { "--lang", "en", "--profile", profile, "--script", GameProcess.Script("shop_after_kill.txt") }, dir.FullName);
            Assert.True(code == 0, $"run after the kill, exit code {code}: {output}");
            // 25 + 2 * 10 + 30 = 75, where the second 10 belongs to the video cut off by the kill.
            int paid = StartCoins + 2 * VideoCoins + RateCoins;
            Assert.Equal(paid.ToString(), CoinsOf(Dump(shots, "menu_after_kill.json")));
            // The same 75 on a later menu shows that the pending coins were not paid again.
            Assert.Equal(paid.ToString(), CoinsOf(Dump(shots, "menu_again.json")));
            using (var prefs = SqlitePreferencesStore.Open(new ProfileFolder(profile).PreferencesPath))
            {
                Assert.Equal(paid, prefs.GetInt("COINS", -1));
                Assert.False(prefs.HasKey("RI_Coin_PendingDeliveryQuantity"));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static async Task RunAndKillDuringTheVideo(string profile, string work)
    {
        var ready = Path.Combine(profile, "shots", "kill_ready.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        foreach (var a in new[] { GameProcess.ProgramDll, "--headless", "--lang", "en", "--profile", profile, "--script", GameProcess.Script("shop_kill.txt") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained although the text is not used; a full pipe could block the
        // program before it writes its dump.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Polling every 20 ms lets the kill follow closely on the dump, while the video is still
        // playing. An early exit or 60 s also ends the wait, and the asserts below tell these
        // cases apart.
        var up = Stopwatch.StartNew();
        while (!File.Exists(ready) && !p.HasExited && up.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);
        Assert.True(File.Exists(ready), "the video never started");
        // A program that ended by itself had the chance to shut down normally, so the run would
        // prove nothing about a kill.
        Assert.False(p.HasExited, "the program ended before the kill");
        p.Kill(entireProcessTree: true);
        // The caller opens the preferences database next, so the process has to be gone first.
        await p.WaitForExitAsync();
    }
}
