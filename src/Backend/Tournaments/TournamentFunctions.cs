using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Functions;
using Shared.Tournaments;

namespace Backend.Tournaments;

/// <summary>
/// The server's side of a tournament attempt. "requestNextAttemptNumberRequest" tells whether the caller may
/// play and which attempt comes next; "playTournamentRequest" opens that attempt inside the time window and
/// within the attempt limit (placing a first-time player in a room); "pushTournamentAttemptRequest" closes the
/// open attempt and scores its words itself, from the dictionary and the record, never from a client score.
/// "checkServerTournamentVersionRequest" answers the tournament version the server plays.
/// Calls of one tournament run one at a time, so two taps never open two attempts or overfill a room.
/// </summary>
internal sealed class TournamentFunctions
{
    /// <summary>Time a push may come after the round's own length: the trip from the device and a slow frame.</summary>
    public static readonly TimeSpan PushGrace = TimeSpan.FromSeconds(60);
    public const int MaxPushedWords = 500, MaxWordLength = 40;
    /// <summary>The tournament version of this server; apps that support a lower one are asked to update.</summary>
    public const int TournamentVersion = 2;

    private readonly TournamentDictionary _dictionary;
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _locks = new(StringComparer.Ordinal);

    public TournamentFunctions(TournamentDictionary dictionary) => _dictionary = dictionary;

    public static void Register(FunctionRegistry registry, string? assetsDir)
    {
        var f = new TournamentFunctions(new TournamentDictionary(assetsDir ?? TournamentDictionary.FindAssets()));
        registry.Add("checkServerTournamentVersionRequest", _ =>
            Task.FromResult(FunctionResult.Ok(new JsonObject { ["version"] = TournamentVersion }.ToJsonString())), requiresSignIn: true);
        registry.Add("requestNextAttemptNumberRequest", f.NextAttemptNumber, requiresSignIn: true);
        registry.Add("playTournamentRequest", f.Play, requiresSignIn: true);
        registry.Add("pushTournamentAttemptRequest", f.Push, requiresSignIn: true);
    }

    /// <summary>A tournament id may become a database path only when it is a plain short key.</summary>
    public static bool IsTournamentId(string? tid) =>
        !string.IsNullOrEmpty(tid) && tid.Length <= 64 && tid.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    internal static string AttemptsPath(string tid, string uid) => $"tournament_attempts/{tid}/{uid}";
    internal static string RoomsPath(string tid) => $"tournament_rooms/{tid}";
    internal static string EntryPath(string uid, string tid) => $"tournaments/participants/{uid}/tournaments/{tid}";
    internal static string MemberPath(string tid, string room, string uid) => $"tournaments/results/{tid}/rooms/{room}/users/{uid}";

    private async Task<FunctionResult> Locked(FunctionCall call, Func<string, string, TournamentRecordData, Task<FunctionResult>> body)
    {
        var tid = call.Field("tid");
        if (!IsTournamentId(tid)) return FunctionResult.BadRequest("a tournament id is required");
        var uid = call.CallerUid!;
        var gate = _locks.GetOrAdd(tid!, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(call.Aborted);
        try
        {
            var record = ReadRecord(call.Server, tid!);
            if (record == null) return FunctionResult.Error(404, "no such tournament");
            return await body(tid!, uid, record);
        }
        finally
        {
            gate.Release();
        }
    }

    internal static TournamentRecordData? ReadRecord(ServerContext server, string tid)
    {
        var node = server.Get($"tournaments/info_list/{tid}");
        if (node == null) return null;
        try
        {
            return TournamentRecordParser.Parse(tid, node.ToJsonString());
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"tournaments: record {tid} is unreadable: {e.Message}");
            return null;
        }
    }

    private static bool Running(ServerContext server, TournamentRecordData r) =>
        server.NowMillis >= r.StartMillis && server.NowMillis <= r.EndMillis;

    private Task<FunctionResult> NextAttemptNumber(FunctionCall call) => Locked(call, (tid, uid, record) =>
    {
        int next = Attempts(call.Server, tid, uid).Next;
        bool canPlay = Running(call.Server, record) && next < record.MaxAttempts && record.AttemptPrices.Length > 0;
        return Task.FromResult(FunctionResult.Ok(new JsonObject { ["canPlay"] = canPlay, ["attemptNumber"] = next }.ToJsonString()));
    });

    private Task<FunctionResult> Play(FunctionCall call) => Locked(call, async (tid, uid, record) =>
    {
        var server = call.Server;
        if (!Running(server, record)) return FunctionResult.Forbidden("the tournament is not running");
        if (record.AttemptPrices.Length == 0) return FunctionResult.Forbidden("the tournament has no attempt prices");
        var attempts = Attempts(server, tid, uid);
        if (attempts.Next >= record.MaxAttempts) return FunctionResult.Forbidden("no attempts left");
        if (!FieldMatches(call, "attempt", attempts.Next)) return FunctionResult.Error(409, "that is not the next attempt");
        int price = record.AttemptPrices[Math.Min(attempts.Next, record.AttemptPrices.Length - 1)];
        if (!FieldMatches(call, "price", price)) return FunctionResult.Error(409, "that is not the attempt's price");
        await PlaceInRoom(server, tid, uid, record);
        // An attempt still open was never pushed: it ends unscored when the next one opens.
        await server.Set(AttemptsPath(tid, uid), new JsonObject
        {
            ["next"] = attempts.Next + 1,
            ["open"] = new JsonObject { ["number"] = attempts.Next, ["started"] = server.NowMillis, ["price"] = price },
        });
        return FunctionResult.Ok(new JsonObject { ["attemptNumber"] = attempts.Next, ["price"] = price }.ToJsonString());
    });

    private Task<FunctionResult> Push(FunctionCall call) => Locked(call, async (tid, uid, record) =>
    {
        var server = call.Server;
        var attempts = Attempts(server, tid, uid);
        if (attempts.Open is not { } open) return FunctionResult.Forbidden("no paid attempt is open");
        if (!FieldMatches(call, "attempt", open.Number)) return FunctionResult.Error(409, "that is not the open attempt");
        if (!TryReadWords(call.Field("words"), out var source, out var words))
            return FunctionResult.BadRequest("words must be a JSON object of the attempt's word and the found words");
        string expected = record.WordForAttempt(open.Number);
        if (source != expected) return FunctionResult.BadRequest("those are not the words of this attempt");

        var accepted = words.Where(w => _dictionary.Accepts(server, record.Lang, source, w)).ToList();
        double seconds = record.RoundTime + (TournamentScoring.IsSurvive(record.Kind) ? TournamentScoring.SurviveSecondsPerWord * accepted.Count : 0);
        long latest = open.Started + (long)(Math.Max(0, seconds) * 1000) + (long)PushGrace.TotalMilliseconds;
        // The attempt is closed either way: a late push cannot be tried again with other words.
        await server.Set(AttemptsPath(tid, uid) + "/open", null);
        if (server.NowMillis > latest) return FunctionResult.Forbidden("the attempt's time is over");

        int score = 0;
        foreach (var w in accepted)
            score += TournamentScoring.Score(record.Kind, w, record.ScoreMap(open.Number), record.KeyLetter(open.Number), record.KeyLetterMultiplier);
        if (server.Get(EntryPath(uid, tid) + "/roomid") is JsonValue rv && rv.TryGetValue<string>(out var room) && room.Length > 0)
        {
            var best = server.Get(MemberPath(tid, room, uid) + "/best_score") is JsonValue bv && bv.TryGetValue<int>(out int b) ? b : 0;
            if (score > best) await server.Set(MemberPath(tid, room, uid) + "/best_score", score);
        }
        return FunctionResult.Ok(new JsonObject { ["score"] = score, ["words"] = accepted.Count }.ToJsonString());
    });

    /// <summary>A field the caller may send to say what it expects; absent, nothing is checked.</summary>
    private static bool FieldMatches(FunctionCall call, string name, int expected)
    {
        var text = call.Field(name);
        return text == null || (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v == expected);
    }

    private sealed record OpenAttempt(int Number, long Started);

    private static (int Next, OpenAttempt? Open) Attempts(ServerContext server, string tid, string uid)
    {
        if (server.Get(AttemptsPath(tid, uid)) is not JsonObject o) return (0, null);
        int next = o["next"] is JsonValue n && n.TryGetValue<int>(out int v) ? v : 0;
        OpenAttempt? open = o["open"] is JsonObject a && a["number"] is JsonValue num && num.TryGetValue<int>(out int number)
            && a["started"] is JsonValue st && st.TryGetValue<long>(out long started)
            ? new OpenAttempt(number, started) : null;
        return (next, open);
    }

    /// <summary>A player's first attempt puts them in the room being filled; a full room opens the next one.</summary>
    private static async Task PlaceInRoom(ServerContext server, string tid, string uid, TournamentRecordData record)
    {
        if (server.Get(EntryPath(uid, tid) + "/roomid") is JsonValue { } existing && existing.TryGetValue<string>(out var had) && had.Length > 0) return;
        var rooms = server.Get(RoomsPath(tid)) as JsonObject;
        int index = rooms?["index"] is JsonValue iv && iv.TryGetValue<int>(out int i) ? i : 0;
        int count = rooms?["count"] is JsonValue cv && cv.TryGetValue<int>(out int c) ? c : 0;
        if (count >= Math.Max(1, record.RoomSize))
        {
            index++;
            count = 0;
        }
        string room = "room" + index.ToString(CultureInfo.InvariantCulture);
        await server.Set(MemberPath(tid, room, uid), new JsonObject { ["best_score"] = 0 });
        await server.Set(EntryPath(uid, tid), new JsonObject { ["entry_date"] = server.NowMillis, ["roomid"] = room });
        await server.Update(RoomsPath(tid), new JsonObject { ["index"] = index, ["count"] = count + 1 });
    }

    /// <summary>{"source": ["word", ...]}: exactly one member; words lower-cased, each counted once.</summary>
    internal static bool TryReadWords(string? json, out string source, out List<string> words)
    {
        source = "";
        words = new List<string>();
        if (string.IsNullOrEmpty(json) || json.Length > 64 * 1024) return false;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return false;
        }
        if (node is not JsonObject o || o.Count != 1) return false;
        var (name, list) = o.First();
        if (list is not JsonArray a || a.Count > MaxPushedWords) return false;
        source = name.ToLowerInvariant();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in a)
        {
            if (e is not JsonValue v || !v.TryGetValue<string>(out var w) || w.Length > MaxWordLength) return false;
            var lower = w.ToLowerInvariant();
            if (seen.Add(lower)) words.Add(lower);
        }
        return true;
    }
}
