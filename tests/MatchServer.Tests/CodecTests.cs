/*
 * Checks the binary codec for match messages, the reader for JSON id lists and the building of a
 * server address from remote settings. Records supplies sample messages that one theory encodes,
 * decodes and compares with the input, so a new message type needs both a sample there and a case
 * in the theory's switch. Other tests pin down the wire form itself: absent and empty texts stay
 * distinct, and malformed bytes end in MatchCodecException. The tests share no mutable state and
 * can run in any order.
 */
using Match.Protocol;

namespace MatchServer.Tests;

public class CodecTests
{
    private static readonly Guid Id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");

    /// <summary>
    /// The first value only names the case in test output. The second is typed as object so that
    /// one theory can take all the message types.
    /// </summary>
    public static TheoryData<string, object> Records() => new()
    {
        { "invite, every field", new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Invite, MatchId = Guid.Empty, Auid = "friend", MatchWord = "планета", SessionScoresJson = "{\"a\":0,\"b\":3}" } },
        { "cancel, all absent, empty id", new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Cancel } },
        { "empty texts stay empty", new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.OnlinePlayersRequest, Auid = "", MatchWord = "", SessionScoresJson = "", OnlineRequestListJson = "" } },
        { "out-of-range operation kept as sent", new ServerMatchMessage { ServerMatchOperation = (ServerMatchOperation)200, MatchId = Id } },
        { "identity", new ServerInfoMessage { InfoType = InfoType.Auid, Auid = "me", IdToken = "a.b.c" } },
        { "identity, absent token", new ServerInfoMessage { InfoType = InfoType.Auid, Auid = "me" } },
        { "identity, empty token", new ServerInfoMessage { InfoType = (InfoType)7, Auid = "", IdToken = "" } },
        { "invite received", new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.InviteReceived, MatchId = Id,
            PlayerInfos = [new PlayerInfo(PlayerState.Ready, Id, "inviter"), new PlayerInfo(PlayerState.Invited, Id, null)], SessionScoresJson = "{}" } },
        { "started: word only", new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.Started, MatchWord = "word" } },
        { "empty array differs from absent", new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.InviteReceived, PlayerInfos = [] } },
        { "answer with friend and list", new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.RequestAnswer, RequestAnswer = RequestAnswer.NonActual,
            FriendAuid = "", OnlineFriendsList = "[\"a\"]", BoosterLetters = "" } },
        { "player info, unbound", new PlayerInfo(PlayerState.Waiting, Guid.Empty, null) },
        { "player info, empty account", new PlayerInfo(PlayerState.InGame, Id, "") },
        { "word play", new WordPlay(2, "тор", 7, 12_345) },
        { "match record", new MatchRecord(Id, "слово", [new WordPlay(1, "лов", 0, 10), new WordPlay(2, "сов", 1, 900)], Terminated: true) },
        { "seat", new MatchSeat(Id, 2) },
        { "match record, no plays", new MatchRecord(Guid.Empty, "", [], Terminated: false) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void EveryRecordSurvivesTheTrip(string name, object record)
    {
        // The codec has a separate decoder per type and the bytes are not asked which one applies,
        // so the runtime type of the sample selects the pair.
        object back = record switch
        {
            ServerMatchMessage m => MatchCodec.DecodeServerMatch(MatchCodec.Encode(m)),
            ServerInfoMessage m => MatchCodec.DecodeServerInfo(MatchCodec.Encode(m)),
            ClientMatchMessage m => MatchCodec.DecodeClientMatch(MatchCodec.Encode(m)),
            PlayerInfo m => MatchCodec.DecodePlayerInfo(MatchCodec.Encode(m)),
            WordPlay m => MatchCodec.DecodeWordPlay(MatchCodec.Encode(m)),
            MatchRecord m => MatchCodec.DecodeMatchRecord(MatchCodec.Encode(m)),
            MatchSeat m => MatchCodec.DecodeMatchSeat(MatchCodec.Encode(m)),
            _ => throw new ArgumentException(name),
        };
        // Decoding builds new arrays, so samples with plays or player infos pass only if their
        // equality compares contents and not references.
        Assert.Equal(record, back);
    }

    [Fact]
    public void AbsentAndEmptyAreDistinctOnTheWire()
    {
        // MatchId is left unset here and still travels as a full empty id, while an absent text
        // shrinks to one byte.
        var absent = MatchCodec.Encode(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Invite });
        var empty = MatchCodec.Encode(new ServerMatchMessage { ServerMatchOperation = ServerMatchOperation.Invite, Auid = "" });
        Assert.NotEqual(absent, empty);
        Assert.Null(MatchCodec.DecodeServerMatch(absent).Auid);
        Assert.Equal("", MatchCodec.DecodeServerMatch(empty).Auid);
        // The operation in one byte, the empty match id as 16 zero bytes behind a 2-byte header, four absent texts.
        Assert.Equal(1 + 2 + 16 + 4, absent.Length);
    }

    [Fact]
    public void MalformedBytesAreRefused()
    {
        // A valid message to spoil: dropping its last byte must fail, and so must adding one, so a
        // decoder has to consume its input exactly.
        var good = MatchCodec.Encode(new ClientMatchMessage { ClientMatchOperation = ClientMatchOperation.Started, MatchWord = "word" });
        // The bytes follow MessagePack: 0xc0 is nil, 0xc4 starts binary data with a one-byte
        // length, and 0xdc starts an array with a two-byte length, here 0xea60 = 60,000. The last
        // entry is one byte over the size limit.
        byte[][] bad =
        [
            [],
            good[..^1],
            [.. good, 0xc0],
            [0xc0],
            // Operation, answer, then a 15-byte id.
            [0x01, 0x00, 0xc4, 15, .. new byte[15]],
            // Operation, answer, id, then an array header of 60,000 entries with nothing behind it.
            [0x02, 0x00, 0xc4, 16, .. new byte[16], 0xdc, 0xea, 0x60],
            new byte[MatchLimits.MaxMessageBytes + 1],
        ];
        // Assert.Throws wants this exact type, so an index or format error escaping from the
        // decoder would fail the test as well.
        foreach (var b in bad) Assert.Throws<MatchCodecException>(() => MatchCodec.DecodeClientMatch(b));
        // Has the 23-byte length of a message with four absent texts, but an integer, 0x05, stands
        // where the first text or nil belongs.
        Assert.Throws<MatchCodecException>(() => MatchCodec.DecodeServerMatch(new byte[] { 0x04, 0xc4, 16, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x05, 0xc0, 0xc0, 0xc0 }));
    }

    [Fact]
    public void OnlineListsReadAbsentEmptyAndBrokenAsEmpty()
    {
        Assert.Empty(MatchJson.ReadIdList(null));
        Assert.Empty(MatchJson.ReadIdList(""));
        Assert.Empty(MatchJson.ReadIdList("{\"a\":1}"));
        Assert.Empty(MatchJson.ReadIdList("[\"a\""));
        // Entries that are not strings are skipped without spoiling the list; order and duplicates
        // are kept.
        Assert.Equal(["a", "b", "a"], MatchJson.ReadIdList("[\"a\", 3, \"b\", \"a\"]"));
    }

    /// <summary>
    /// A port that is not a number becomes 0 and still gives an address, whereas an empty host
    /// gives null, which callers have to handle.
    /// </summary>
    [Theory]
    [InlineData("host", "30549", "https://host:30549/")]
    [InlineData("host", "port", "https://host:0/")]
    [InlineData("", "30549", null)]
    public void AddressComesFromTheRemoteKeys(string host, string port, string? expected) =>
        Assert.Equal(expected, MatchConnection.Address(host, port)?.ToString());
}
