/*
 * Keeps a two-player word duel service as in-memory tables, from invitation to final record. Apply
 * dispatches each command to a private handler, which edits the tables and queues calls in _out
 * and warnings in _warnings for Apply to hand back. A match is open from Invite, becomes a Running
 * entry through Start (asked for by its creator or set off by the last Ready), and ends by an
 * exit, a disconnect or a player's start in another match. Export and Load carry the tables to
 * another instance. Nothing here locks, so calls must come one at a time; MatchNode makes them
 * under its gate.
 */
using Match.Protocol;

namespace MatchServer;

/// <summary>
/// The match server's rules over its tables: player records per connection, open invitations and running
/// matches. Applying a command changes the tables and returns the calls to make; nothing here waits or talks to
/// the network, so every node that applies the same commands in the same order holds the same tables.
/// </summary>
internal sealed class MatchRules
{
    /// <summary>
    /// Applies both to the match word of an invitation and to each word played.
    /// </summary>
    public const int MinWordChars = 2;

    /// <summary>
    /// A started duel. Player1 and Player2 are connection ids, not account ids, so a player who
    /// reconnects is not found here.
    /// </summary>
    private sealed class Running
    {
        public required Guid Id { get; init; }
        public required string Word { get; init; }
        public required string Player1 { get; init; }
        public required string Player2 { get; init; }
        public required long StartMs { get; init; }
        /// <summary>
        /// In order of acceptance; a play's Sequence is its index here.
        /// </summary>
        public List<WordPlay> Plays { get; } = new();
        /// <summary>
        /// One set per player, so both may play the same word, each of them once.
        /// </summary>
        public HashSet<string> Played1 { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Played2 { get; } = new(StringComparer.Ordinal);
    }

    // Insertion order matters: an invitation goes to the earliest connection of an account, members are told in
    // the order they joined, and the creator of a match is the earliest creator entry naming it.
    private readonly OrderedDictionary<string, PlayerInfo> _playerInfos = new(StringComparer.Ordinal);
    /// <summary>
    /// Creator's connection to its open match. The entry lives only while the match is open, and
    /// while it exists Invite refuses that connection another match.
    /// </summary>
    private readonly OrderedDictionary<string, Guid> _playerMatches = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, MatchInfo> _openMatches = new();
    /// <summary>
    /// Members of each open match, the creator first. Start turns this order into seats, so it must
    /// not be rearranged.
    /// </summary>
    private readonly Dictionary<Guid, List<string>> _matchConnections = new();
    private readonly Dictionary<Guid, Running> _running = new();
    /// <summary>
    /// Both players' connections to their running match. Start and EndMatch keep it in step with
    /// _running, so an id found here is a key there.
    /// </summary>
    private readonly Dictionary<string, Guid> _runningOf = new(StringComparer.Ordinal);

    // Which node holds each connection, and when each node was last heard of (its own clock, from its commands).
    // A node silent for NodeTimeoutMs is taken as gone: its connections are dropped as if each had disconnected.
    public const long NodeTimeoutMs = 10_000;
    private readonly Dictionary<string, string> _holder = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, long> _nodesSeen = new(StringComparer.Ordinal);

    private List<Outgoing> _out = new();
    private List<string> _warnings = new();

    public int OpenMatchCount => _openMatches.Count;
    public int RunningMatchCount => _running.Count;
    /// <summary>
    /// Counts connections, not accounts: one account bound on two connections counts twice.
    /// </summary>
    public int PlayerCount => _playerInfos.Count;

    public PlayerInfo? RecordOf(string conn) => _playerInfos.TryGetValue(conn, out var p) ? p : null;

    private sealed record RunningState(Guid Id, string Word, string Player1, string Player2, long StartMs, List<WordPlay> Plays, List<string> Played1, List<string> Played2);

    /// <summary>
    /// Tables travel as lists so that their order survives. _runningOf is left out because Load
    /// derives it from the two players of each running match.
    /// </summary>
    private sealed record State(
        List<KeyValuePair<string, PlayerInfo>> Players, List<KeyValuePair<string, Guid>> Creators,
        List<(Guid Id, byte Players, byte MaxPlayers, string? Word)> Open, List<KeyValuePair<Guid, List<string>>> Members, List<RunningState> Running,
        List<KeyValuePair<string, string>> Holders, List<KeyValuePair<string, long>> NodesSeen);

    /// <summary>
    /// The open matches are value tuples, whose items are fields; without this option the
    /// serializer would skip them and write empty objects.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions StateJson = new() { IncludeFields = true };

    /// <summary>Every table, in its order, for a node that joins a running service.</summary>
    public string Export() => System.Text.Json.JsonSerializer.Serialize(new State(
        _playerInfos.ToList(), _playerMatches.ToList(),
        _openMatches.Values.Select(m => (m.MatchId, m.Players, m.MaxPlayers, m.MatchWord)).ToList(),
        _matchConnections.Select(kv => KeyValuePair.Create(kv.Key, kv.Value.ToList())).ToList(),
        _running.Values.Select(r => new RunningState(r.Id, r.Word, r.Player1, r.Player2, r.StartMs, r.Plays.ToList(), r.Played1.ToList(), r.Played2.ToList())).ToList(),
        _holder.ToList(), _nodesSeen.ToList()), StateJson);

    /// <summary>Empties every table.</summary>
    public void Reset()
    {
        _playerInfos.Clear();
        _playerMatches.Clear();
        _openMatches.Clear();
        _matchConnections.Clear();
        _holder.Clear();
        _nodesSeen.Clear();
        _running.Clear();
        _runningOf.Clear();
    }

    /// <summary>Replaces every table with an exported copy.</summary>
    public void Load(string exported)
    {
        // Parsed before Reset, so text that cannot be read throws while the current tables are
        // still whole.
        var st = System.Text.Json.JsonSerializer.Deserialize<State>(exported, StateJson) ?? throw new System.Text.Json.JsonException("no state");
        Reset();
        // Added in exported order, since searches such as the one in Invite take the first hit and
        // must find the same connection on every node.
        foreach (var (k, v) in st.Players) _playerInfos.Add(k, v);
        foreach (var (k, v) in st.Creators) _playerMatches.Add(k, v);
        foreach (var m in st.Open) _openMatches[m.Id] = new MatchInfo { MatchId = m.Id, Players = m.Players, MaxPlayers = m.MaxPlayers, MatchWord = m.Word };
        foreach (var (k, v) in st.Members) _matchConnections[k] = v;
        foreach (var (k, v) in st.Holders) _holder[k] = v;
        foreach (var (k, v) in st.NodesSeen) _nodesSeen.Add(k, v);
        foreach (var r in st.Running)
        {
            var run = new Running { Id = r.Id, Word = r.Word, Player1 = r.Player1, Player2 = r.Player2, StartMs = r.StartMs };
            run.Plays.AddRange(r.Plays);
            run.Played1.UnionWith(r.Played1);
            run.Played2.UnionWith(r.Played2);
            _running[r.Id] = run;
            _runningOf[r.Player1] = r.Id;
            _runningOf[r.Player2] = r.Id;
        }
    }

    /// <summary>Applies one command; returns the calls to make and the warnings to log.</summary>
    public (List<Outgoing> Calls, List<string> Warnings) Apply(MatchCommand c)
    {
        // New lists rather than cleared ones, so a result already handed to a caller is not
        // changed by the next command.
        _out = new List<Outgoing>();
        _warnings = new List<string>();
        // Runs for every kind of command, so ordinary traffic keeps a node alive as well as
        // heartbeats do. The time never goes back: a command stamped 4000 after one stamped 5000
        // leaves 5000.
        _nodesSeen[c.Node] = Math.Max(c.AtMs, _nodesSeen.GetValueOrDefault(c.Node, long.MinValue));
        switch (c.Kind)
        {
            case MatchCommandKind.Connected:
                // A repeated Connected changes nothing: the existing record and its first holder
                // stay.
                if (_playerInfos.TryAdd(c.Conn, new PlayerInfo(PlayerState.Waiting, Guid.Empty, null))) _holder[c.Conn] = c.Node;
                break;
            case MatchCommandKind.Heartbeat:
                // Measured by the time in the command, not by a local clock, so every node drops
                // the same silent nodes at the same point of the log.
                DropSilentNodes(c.AtMs);
                break;
            case MatchCommandKind.NodeLeft:
                // Here the command's node is the name being retired, not the name its publisher
                // now uses.
                DropNode(c.Node);
                break;
            case MatchCommandKind.Bind:
                Bind(c.Conn, c.Auid);
                break;
            // A request from a connection with no bound account falls through without an answer.
            case MatchCommandKind.Request when c.Message != null && AccountOf(c.Conn) != null:
                Request(c, c.Message);
                break;
            case MatchCommandKind.Play when c.Word != null:
                Play(c.Conn, c.Word, c.AtMs);
                break;
            case MatchCommandKind.Exit:
                // Either player's exit ends the match for both; null marks it as not caused by a
                // lost connection.
                if (_runningOf.TryGetValue(c.Conn, out var id)) EndMatch(_running[id], disconnected: null);
                break;
            case MatchCommandKind.Disconnected:
                Disconnect(c.Conn);
                break;
        }
        return (_out, _warnings);
    }

    private string? AccountOf(string conn) => _playerInfos.TryGetValue(conn, out var p) ? p.Auid : null;

    private void Set(string conn, PlayerState state, Guid match)
    {
        // An unknown connection is left alone; the setter by itself would add one.
        if (_playerInfos.TryGetValue(conn, out var p)) _playerInfos[conn] = p with { PlayerState = state, MatchId = match };
    }

    private void ToWaiting(string conn) => Set(conn, PlayerState.Waiting, Guid.Empty);

    private void Notice(string conn, ClientMatchMessage m) => _out.Add(Outgoing.Of(conn, m));

    private void Bind(string conn, string? auid)
    {
        // Without this check the assignment below would create a record for a connection that has
        // no holder, which DropNode could then never find.
        if (!_playerInfos.ContainsKey(conn))
        {
            _warnings.Add("No player with such conn");
            return;
        }
        // A new account on the same connection replaces the old one and drops its match state.
        _playerInfos[conn] = new PlayerInfo(PlayerState.Waiting, Guid.Empty, auid);
    }

    private void Request(MatchCommand c, ServerMatchMessage m)
    {
        switch (m.ServerMatchOperation)
        {
            case ServerMatchOperation.None:
                _warnings.Add("Missing ServerMatchOperation");
                break;
            case ServerMatchOperation.Cancel: Cancel(c.Conn); break;
            case ServerMatchOperation.Start:
                // The match comes from the sender's creator entry, not from the message, so only a
                // creator can start this way. It does not wait for the other member to be Ready.
                if (_playerMatches.TryGetValue(c.Conn, out var own)) Start(c.Conn, own, c.AtMs);
                break;
            case ServerMatchOperation.Leave:
            case ServerMatchOperation.Reject:
                Leave(c.Conn, m.MatchId);
                break;
            case ServerMatchOperation.Invite: Invite(c, m); break;
            case ServerMatchOperation.Ready: Ready(c.Conn, m.MatchId, c.AtMs); break;
            // Touches the record alone. Records stay InGame after an ordinary end, and this
            // request brings the player back to Waiting.
            case ServerMatchOperation.ReturnToWaiting: ToWaiting(c.Conn); break;
            case ServerMatchOperation.OnlinePlayersRequest:
                // A friend counts as online while at least one connection is bound to that
                // account.
                var online = (c.FriendIds ?? Array.Empty<string>()).Where(id => _playerInfos.Values.Any(p => p.Auid == id));
                Notice(c.Conn, new ClientMatchMessage
                {
                    ClientMatchOperation = ClientMatchOperation.OnlinePlayersResult, OnlineFriendsList = MatchJson.WriteIdList(online),
                });
                break;
            case ServerMatchOperation.ActualMatchRequest:
                // Actual means the invitation is still open; a match that has started has left
                // _openMatches and reads as NonActual.
                Notice(c.Conn, new ClientMatchMessage
                {
                    ClientMatchOperation = ClientMatchOperation.ActualMatchResult,
                    RequestAnswer = _openMatches.ContainsKey(m.MatchId) ? RequestAnswer.Actual : RequestAnswer.NonActual,
                });
                break;
            // Values past the last operation are refused without an answer.
        }
    }

    private void Invite(MatchCommand c, ServerMatchMessage m)
    {
        var sender = c.Conn;
        // One open match per creator: a second invitation is ignored without an answer until the
        // first is started, cancelled, rejected or dropped.
        if (_playerMatches.ContainsKey(sender)) return;
        var target = m.Auid;
        if (!AccountIds.IsValid(target) || !IsDuelWord(m.MatchWord)) return;
        // Only a friend in the backend's records can be found; anyone else reads as offline.
        string? targetConn = null;
        if (c.TargetIsFriend && target != AccountOf(sender))
        {
            foreach (var (conn, p) in _playerInfos)
                if (p.Auid == target) { targetConn = conn; break; }
        }
        if (targetConn == null)
        {
            Notice(sender, new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.RequestAnswer, RequestAnswer = RequestAnswer.Offline, FriendAuid = target });
            return;
        }
        var state = _playerInfos[targetConn].PlayerState;
        // An invited target is reported as InGame too, so the sender cannot tell the two cases
        // apart.
        if (state is PlayerState.Invited or PlayerState.InGame)
        {
            Notice(sender, new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.RequestAnswer, RequestAnswer = RequestAnswer.InGame, FriendAuid = target });
            return;
        }
        var id = c.NewMatchId;
        // Guid.Empty means "no match" in the player records, and a taken id would overwrite
        // another match's entries.
        if (id == Guid.Empty || _openMatches.ContainsKey(id) || _running.ContainsKey(id)) return;
        var members = new List<string> { sender };
        _matchConnections[id] = members;
        _playerMatches[sender] = id;
        var match = new MatchInfo { MatchId = id, MatchWord = m.MatchWord };
        _openMatches[id] = match;
        // The creator counts as Ready from the start, so normally the target's Ready alone
        // completes the pair.
        Set(sender, PlayerState.Ready, id);
        Notice(sender, new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.FriendInvited, MatchId = id, FriendAuid = target });

        // Ready compares this count with MaxPlayers before it lets the match start.
        match.Players = 2;
        members.Add(targetConn);
        Set(targetConn, PlayerState.Invited, id);
        // Built after both Set calls, so the list shows the creator as Ready and the target as
        // Invited.
        Notice(targetConn, new ClientMatchMessage
        {
            ClientMatchOperation = ClientMatchOperation.InviteReceived, MatchId = id,
            PlayerInfos = members.Select(x => _playerInfos[x]).ToList(), SessionScoresJson = m.SessionScoresJson,
        });
    }

    /// <summary>
    /// Null fails the pattern. Letters of any script count: "ab" passes, while "a" is too short and
    /// "ab1" has a digit.
    /// </summary>
    private static bool IsDuelWord(string? w) => w is { Length: >= MinWordChars and <= MatchLimits.MaxWordChars } && w.All(char.IsLetter);

    private void Cancel(string sender)
    {
        // Only the creator has an entry here, so a cancel from the invited player does nothing;
        // that player uses Leave or Reject.
        if (!_playerMatches.TryGetValue(sender, out var id)) return;
        _playerMatches.Remove(sender);
        _openMatches.Remove(id);
        var canceller = AccountOf(sender);
        foreach (var member in _matchConnections.GetValueOrDefault(id) ?? new List<string>())
        {
            ToWaiting(member);
            Notice(member, new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.Cancelled, FriendAuid = canceller });
        }
        _matchConnections.Remove(id);
    }

    private void Leave(string sender, Guid id)
    {
        // The sender gets this answer and goes back to Waiting even when the match is gone or
        // never included it. The steps after the check below need real membership.
        Notice(sender, new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.Departed });
        ToWaiting(sender);
        if (!_openMatches.ContainsKey(id) || !_matchConnections.TryGetValue(id, out var members) || !members.Contains(sender)) return;
        // A creator entry left behind would make Invite refuse that connection from then on.
        RemoveCreatorEntryOf(id);
        _openMatches.Remove(id);
        // Taken out before the loop, so the sender does not also receive the Rejected meant for
        // the others.
        members.Remove(sender);
        var leaver = AccountOf(sender);
        foreach (var member in members)
        {
            ToWaiting(member);
            Notice(member, new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.RequestAnswer, RequestAnswer = RequestAnswer.Rejected, FriendAuid = leaver });
        }
        _matchConnections.Remove(id);
    }

    private string? RemoveCreatorEntryOf(Guid id)
    {
        foreach (var (conn, m) in _playerMatches)
        {
            if (m != id) continue;
            // Changing the dictionary inside its own loop works only because the method returns
            // before the loop moves on.
            _playerMatches.Remove(conn);
            return conn;
        }
        return null;
    }

    private void Ready(string sender, Guid id, long atMs)
    {
        // A Ready that arrives after its match started (the creator's, sent while the other's started it) must
        // not turn a player in game back into one who can be invited mid-duel.
        if (_playerInfos.TryGetValue(sender, out var p) && p.PlayerState != PlayerState.InGame) _playerInfos[sender] = p with { PlayerState = PlayerState.Ready };
        if (!_openMatches.TryGetValue(id, out var match) || !_matchConnections.TryGetValue(id, out var members) || !members.Contains(sender)) return;
        if (match.Players != match.MaxPlayers) return;
        // A creator's Ready stops here while the target is still Invited; the target's Ready then
        // finds both Ready and goes on.
        if (!members.All(x => _playerInfos.TryGetValue(x, out var r) && r.PlayerState == PlayerState.Ready)) return;
        foreach (var (conn, m) in _playerMatches)
        {
            // Start removes this entry from the dictionary being looped over, so the method must
            // return at once.
            if (m == id) { Start(conn, id, atMs); return; }
        }
    }

    /// <summary>
    /// The caller passes the connection that holds the creator entry for this match, because that
    /// entry is removed at the end.
    /// </summary>
    private void Start(string creator, Guid id, long atMs)
    {
        if (!_openMatches.TryGetValue(id, out var match) || !_matchConnections.TryGetValue(id, out var members)) return;
        // A duel needs both members; a Start on a match whose invitation was never delivered does nothing.
        if (members.Count != 2) return;
        var word = match.MatchWord ?? "";
        // The inviter, first in the list, becomes Player1. The start time is that of the command,
        // and later plays are measured from it.
        var running = new Running { Id = id, Word = word, Player1 = members[0], Player2 = members[1], StartMs = atMs };
        for (int i = 0; i < members.Count; i++)
        {
            var member = members[i];
            Notice(member, new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.Started, MatchWord = word });
            // Index 0 gets seat 1 and index 1 gets seat 2, the same numbers Play puts on each
            // word.
            _out.Add(new Outgoing(member, MatchHubMethods.PlayerSpawned, Seat: new MatchSeat(id, (byte)(i + 1))));
            Set(member, PlayerState.InGame, id);
            // A member still in an earlier match that had not ended leaves it for this one.
            if (_runningOf.TryGetValue(member, out var earlier) && _running.TryGetValue(earlier, out var old)) EndMatch(old, disconnected: null);
            // Written only after the earlier match has ended; set sooner, the lookup above would
            // find the new id and the earlier match would keep running.
            _runningOf[member] = id;
        }
        _running[id] = running;
        // From here on the creator may invite again.
        _playerMatches.Remove(creator);
        _openMatches.Remove(id);
        _matchConnections.Remove(id);
    }

    private void Play(string sender, string word, long atMs)
    {
        if (!_runningOf.TryGetValue(sender, out var id) || !_running.TryGetValue(id, out var m)) return;
        // Only the two players are mapped to a match, so a sender who is not Player1 is Player2.
        byte slot = sender == m.Player1 ? (byte)1 : (byte)2;
        var played = slot == 1 ? m.Played1 : m.Played2;
        // Lowercased by invariant rules, so "Tea" and "tea" count as one word and the result does
        // not depend on a node's culture.
        var w = word.ToLowerInvariant();
        // The letters are checked first so that a refused word never enters the set. Refused and
        // repeated words get no answer.
        if (!IsMadeOf(w, m.Word.ToLowerInvariant()) || !played.Add(w)) return;
        // The count before adding gives the first play sequence 0. Commands carry the clock of the
        // node that took them, so a play may be stamped before the start: 900 against 1000 gives
        // 0, not -100.
        var play = new WordPlay(slot, w, m.Plays.Count, Math.Max(0, atMs - m.StartMs));
        m.Plays.Add(play);
        // The sender receives its own word back as well; that is how it learns the word was
        // accepted.
        _out.Add(new Outgoing(m.Player1, MatchHubMethods.ReceiveWord, Play: play));
        _out.Add(new Outgoing(m.Player2, MatchHubMethods.ReceiveWord, Play: play));
    }

    /// <summary>A word of the letters of the match word, each letter used at most as often as it stands there.</summary>
    internal static bool IsMadeOf(string word, string matchWord)
    {
        if (word.Length < MinWordChars || word.Length > matchWord.Length) return false;
        // A running match's word has passed IsDuelWord, which bounds its length and so the stack
        // taken here.
        Span<char> pool = stackalloc char[matchWord.Length];
        matchWord.AsSpan().CopyTo(pool);
        int left = pool.Length;
        foreach (char ch in word)
        {
            int i = pool[..left].IndexOf(ch);
            if (i < 0) return false;
            // The last unused letter fills the gap and the live part shrinks by one. For "tot"
            // against "tower", the first t leaves "rowe", the o leaves "rew", and the second t is
            // not found, so the word is refused.
            pool[i] = pool[left - 1];
            left--;
        }
        return true;
    }

    /// <summary>
    /// Ends a match for both players. A non-null argument names the connection that was lost, which
    /// gets no calls and marks the record as terminated.
    /// </summary>
    private void EndMatch(Running m, string? disconnected)
    {
        // Removed first, so a second exit request, or a drop while it ends, finds no match: it ends once.
        _running.Remove(m.Id);
        foreach (var p in new[] { m.Player1, m.Player2 })
            if (_runningOf.TryGetValue(p, out var id) && id == m.Id) _runningOf.Remove(p);
        // The plays are copied, so the record does not share its list with the running entry.
        var record = new MatchRecord(m.Id, m.Word, m.Plays.ToList(), Terminated: disconnected != null);
        foreach (var p in new[] { m.Player1, m.Player2 })
        {
            if (p == disconnected) continue;
            if (disconnected != null)
            {
                // Goes out before ExitGame, so the remaining player hears of the lost opponent
                // ahead of the record. Only here does ending a match return a player to Waiting.
                _out.Add(new Outgoing(p, MatchHubMethods.FakeTerminateConnection));
                ToWaiting(p);
            }
            _out.Add(new Outgoing(p, MatchHubMethods.ExitGame, Record: record));
        }
    }

    private void DropSilentNodes(long now)
    {
        // With now at 25000, a node last seen at 14999 is dropped and one at 15000 stays. The node
        // whose heartbeat this is was stamped just before by Apply, so it cannot drop itself.
        var silent = _nodesSeen.Where(kv => kv.Value < now - NodeTimeoutMs).Select(kv => kv.Key).ToList();
        foreach (var node in silent) DropNode(node);
    }

    /// <summary>Every connection a node held is dropped as if each had disconnected.</summary>
    private void DropNode(string node)
    {
        _nodesSeen.Remove(node);
        // The keys are copied first because Disconnect removes from the table. They keep joining
        // order, so every node produces the calls in the same order.
        foreach (var conn in _playerInfos.Keys.Where(k => _holder.GetValueOrDefault(k) == node).ToList()) Disconnect(conn);
    }

    /// <summary>
    /// Clears a connection out of every table. The record goes last, because the steps before it
    /// still read its account and match; for an unknown connection each lookup misses and nothing
    /// happens.
    /// </summary>
    private void Disconnect(string conn)
    {
        _holder.Remove(conn);
        if (_runningOf.TryGetValue(conn, out var rid) && _running.TryGetValue(rid, out var running)) EndMatch(running, conn);
        // A lost creator takes its open match along, and the invited player is told Departed.
        if (_playerMatches.TryGetValue(conn, out var own))
        {
            _playerMatches.Remove(conn);
            _openMatches.Remove(own);
            foreach (var member in _matchConnections.GetValueOrDefault(own) ?? new List<string>())
            {
                ToWaiting(member);
                if (member != conn) Notice(member, new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.Departed });
            }
            _matchConnections.Remove(own);
        }
        // A match this connection created is already closed by now, so this is the case of an
        // invited player.
        if (_playerInfos.TryGetValue(conn, out var record) && record.MatchId != Guid.Empty && _openMatches.ContainsKey(record.MatchId))
        {
            // Run the leave rule with conn still a member, so the creator hears Rejected; conn itself is gone.
            Leave(conn, record.MatchId);
            // Leave has queued a Departed for the connection that is gone; it is taken out again
            // here.
            _out.RemoveAll(o => o.Conn == conn);
        }
        // Catches open matches the record no longer names: ReturnToWaiting and Bind clear its
        // match id but leave the connection in the member list. Start then finds fewer than two
        // members and does nothing.
        foreach (var members in _matchConnections.Values) members.Remove(conn);
        _playerInfos.Remove(conn);
    }
}
