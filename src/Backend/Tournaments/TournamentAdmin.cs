/*
 * Adds two operator routes, one that stores a tournament record and one that closes a tournament
 * and hands out its results. The store route runs the raw body through Check and writes it under
 * tournaments/info_list only when the problem list comes back empty. The finish route calls
 * Finish, which reads that record, ends it if needed, walks the rooms players were placed in and
 * writes events and win counts. No state is kept here: it lives in the server's database, at paths
 * shared with TournamentFunctions.
 */
using System.Text.Json.Nodes;
using Backend.Functions;
using Backend.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Shared.Tournaments;
using static Backend.Hosting.HttpHelpers;

namespace Backend.Tournaments;

/// <summary>
/// The operator's tournament commands: a record is written only after it has been read back and found playable
/// (every attempt the server allows has a word, the letter scores and key letters its kind needs, at least one
/// price); finishing a tournament ends it now if it still runs, ranks every room by best score and writes each
/// member one "TOURNAMENT_RESULT" event whose id is fixed per tournament, so finishing twice pays nobody twice.
/// Members with equal best scores share the higher place and its reward.
/// </summary>
internal static class TournamentAdmin
{
    public static void Map(RouteGroupBuilder admin, BackendServices s)
    {
        admin.MapPut("/tournament/{tid}", async (HttpRequest r, string tid) =>
        {
            // The id becomes part of a database path, so it is tested before the body is read; an
            // id holding '/' gets a 400.
            if (!TournamentFunctions.IsTournamentId(tid)) return Json(new { error = "a tournament id is letters, digits, '_' and '-'" }, 400);
            using var reader = new StreamReader(r.Body);
            var text = await reader.ReadToEndAsync();
            var problems = Check(tid, text, out var node);
            if (problems.Count > 0) return Json(new { error = string.Join("; ", problems) }, 400);
            // What is stored is the JSON as sent, not the parsed record, so ReadRecord parses it
            // again whenever the tournament is used.
            await s.Server.Set($"tournaments/info_list/{tid}", node);
            return Json(new { path = $"tournaments/info_list/{tid}" });
        });

        admin.MapPost("/tournament/{tid}/finish", async (string tid) =>
        {
            if (!TournamentFunctions.IsTournamentId(tid)) return Json(new { error = "bad tournament id" }, 400);
            try
            {
                var (rooms, events) = await Finish(s.Server, tid);
                return Json(new { rooms, events });
            }
            catch (KeyNotFoundException)
            {
                return Json(new { error = "no such tournament" }, 404);
            }
        });
    }

    /// <summary>What keeps a record from being played; empty when it is playable.</summary>
    internal static List<string> Check(string tid, string json, out JsonNode? node)
    {
        var problems = new List<string>();
        node = null;
        TournamentRecordData r;
        try
        {
            // A FormatException ends the check at once, as there is no record to examine.
            // Otherwise the rules below all run, so one reply can name several problems.
            r = TournamentRecordParser.Parse(tid, json, problems);
            node = JsonNode.Parse(json);
        }
        catch (FormatException e)
        {
            problems.Add(e.Message);
            return problems;
        }
        if (!TournamentDictionary.IsLanguageCode(r.Lang)) problems.Add("\"lang\" is not a language code");
        if (r.EndMillis <= r.StartMillis) problems.Add("\"end_date\" is not after \"start_date\"");
        if (r.MaxAttempts < 1) problems.Add("\"max_attempts\" is below 1");
        if (r.RoomSize < 1) problems.Add("\"room_size\" is below 1");
        // The list may be shorter than the number of attempts, because Play repeats the last
        // price: with prices 0 and 50, attempts 2, 3 and so on cost 50.
        if (r.AttemptPrices.Length == 0) problems.Add("\"attempt_prices\" is empty");
        if (r.AttemptPrices.Any(p => p < 0)) problems.Add("an attempt price is negative");
        if (r.RoundTime <= 0) problems.Add("\"time\" is not above 0");
        int family = TournamentScoring.Family(r.Kind);
        // Attempts count from 0, as Play numbers them. An attempt without a word skips the letter
        // rules, which have nothing to test.
        for (int a = 0; a < r.MaxAttempts; a++)
        {
            var word = r.WordForAttempt(a);
            if (word.Length == 0)
            {
                problems.Add($"attempt {a} has no word");
                continue;
            }
            // The score map is read only for the letter-score family. A word "cat" whose map has
            // just "c" and "a" is reported, since "t" has no score.
            if (family == TournamentScoring.LetterScoreFamily && word.Any(c => !r.ScoreMap(a)!.ContainsKey(c.ToString())))
                problems.Add($"attempt {a}: a letter of \"{word}\" has no score");
            if (family == TournamentScoring.KeyLetterFamily && r.KeyLetter(a) == '\0')
                problems.Add($"attempt {a} has no key letter");
        }
        return problems;
    }

    internal static async Task<(int Rooms, int Events)> Finish(ServerContext server, string tid)
    {
        // ReadRecord gives null for a missing record and for an unreadable one, so the finish
        // route answers 404 to both.
        var record = TournamentFunctions.ReadRecord(server, tid) ?? throw new KeyNotFoundException(tid);
        // The end is set one millisecond into the past because the running test includes the end
        // itself; plays are refused from this moment.
        if (server.NowMillis < record.EndMillis)
            await server.Set($"tournaments/info_list/{tid}/end_date", server.NowMillis - 1);
        // Read before the loop, because the flag is set at the end of this method; anything but a
        // stored true counts as not yet finished.
        bool firstFinish = server.Get(TournamentFunctions.RoomsPath(tid) + "/finished") is not JsonValue done || !done.TryGetValue<bool>(out bool was) || !was;
        int rooms = 0, events = 0;
        if (server.Get($"tournaments/results/{tid}/rooms") is JsonObject all)
        {
            foreach (var (_, roomNode) in all)
            {
                if (roomNode?["users"] is not JsonObject users) continue;
                rooms++;
                // A missing or non-integer best score ranks as 0. The id breaks ties to keep the
                // order fixed, but does not affect the place.
                var ranked = users.Select(u => (Uid: u.Key, Score: u.Value?["best_score"] is JsonValue v && v.TryGetValue<int>(out int b) ? b : 0))
                    .OrderByDescending(u => u.Score).ThenBy(u => u.Uid, StringComparer.Ordinal).ToList();
                foreach (var (uid, score) in ranked)
                {
                    // Equal scores share a place, as each player's own leaderboard shows them.
                    int place = ranked.Count(u => u.Score > score);
                    // Places start at 0 and skip after a tie: scores 50, 50, 30 give places 0, 0,
                    // 2. With rewards 100, 60, 20 they earn 100, 100, 20; places past the list
                    // earn 0.
                    int reward = place < record.PlaceRewards.Length ? record.PlaceRewards[place] : 0;
                    var evt = new JsonObject
                    {
                        ["type"] = "TOURNAMENT_RESULT", ["tid"] = tid, ["title"] = record.Title.Length > 0 ? record.Title : tid,
                        ["place"] = place, ["reward"] = reward,
                    };
                    if (record.ImageUrl.Length > 0) evt["image_url"] = record.ImageUrl;
                    var eventPath = $"events/users/{uid}/new/trnm_{tid}";
                    if (server.Get(eventPath) == null)
                    {
                        await server.Set(eventPath, evt);
                        events++;
                    }
                    // Each member tied for first gains a win, but a best score of 0 gains none,
                    // even in a room where nobody scored.
                    if (place == 0 && firstFinish && score > 0)
                    {
                        int wins = server.Get($"users/{uid}/tournaments_win") is JsonValue w && w.TryGetValue<int>(out int n) ? n : 0;
                        await server.Set($"users/{uid}/tournaments_win", wins + 1);
                    }
                }
            }
        }
        // Marked after the rooms are done, and also when there were none, at the node where
        // PlaceInRoom keeps its index and count.
        await server.Update(TournamentFunctions.RoomsPath(tid), new JsonObject { ["finished"] = true });
        return (rooms, events);
    }
}
