/*
 * Turns match records into bytes and back, with an Encode and a Decode for each record type.
 * Encode methods hand a field-writing lambda to Write, which owns the buffer; Decode methods hand
 * a field-reading one to Read, which checks the size, runs it, unifies the failures and demands
 * that the input is used up. No names or tags are written, so a field added, removed or moved in
 * an Encode needs the same change in its Decode. No state is kept between calls.
 */
using System.Buffers;
using MessagePack;

namespace Match.Protocol;

/// <summary>
/// The one encoding of the match records, used by the server and the client alike. Fields follow each other
/// in their fixed order with nothing between them, in MessagePack's encodings: an enumeration is one unsigned
/// byte, a text is a string or nil (absent, distinct from empty), a match id is 16 bytes of binary, an array is
/// nil or a count followed by its elements. A decode reads exactly one record and nothing after it.
/// </summary>
public static class MatchCodec
{
    /// <summary>
    /// With all four texts null the result is 23 bytes: 1 for the operation, 18 for the id (2 of
    /// header, 16 of data) and 1 for each nil.
    /// </summary>
    public static byte[] Encode(ServerMatchMessage m) => Write((ref MessagePackWriter w) =>
    {
        w.Write((byte)m.ServerMatchOperation);
        WriteId(ref w, m.MatchId);
        WriteText(ref w, m.Auid);
        WriteText(ref w, m.MatchWord);
        WriteText(ref w, m.SessionScoresJson);
        WriteText(ref w, m.OnlineRequestListJson);
    });

    /// <summary>
    /// Initializer assignments run in the order written, so their order here is the order of
    /// reading. The cast accepts any byte, so an operation without a named member reaches the
    /// caller.
    /// </summary>
    public static ServerMatchMessage DecodeServerMatch(ReadOnlyMemory<byte> bytes) => Read(bytes, (ref MessagePackReader r) => new ServerMatchMessage
    {
        ServerMatchOperation = (ServerMatchOperation)r.ReadByte(),
        MatchId = ReadId(ref r),
        Auid = ReadText(ref r),
        MatchWord = ReadText(ref r),
        SessionScoresJson = ReadText(ref r),
        OnlineRequestListJson = ReadText(ref r),
    });

    public static byte[] Encode(ServerInfoMessage m) => Write((ref MessagePackWriter w) =>
    {
        w.Write((byte)m.InfoType);
        WriteText(ref w, m.Auid);
        WriteText(ref w, m.IdToken);
    });

    public static ServerInfoMessage DecodeServerInfo(ReadOnlyMemory<byte> bytes) => Read(bytes, (ref MessagePackReader r) => new ServerInfoMessage
    {
        InfoType = (InfoType)r.ReadByte(),
        Auid = ReadText(ref r),
        IdToken = ReadText(ref r),
    });

    public static byte[] Encode(ClientMatchMessage m) => Write((ref MessagePackWriter w) =>
    {
        w.Write((byte)m.ClientMatchOperation);
        w.Write((byte)m.RequestAnswer);
        WriteId(ref w, m.MatchId);
        // A null list is written as nil and an empty one as a count of 0, so the two stay distinct
        // after decoding.
        if (m.PlayerInfos == null) w.WriteNil();
        else
        {
            w.WriteArrayHeader(m.PlayerInfos.Count);
            foreach (var p in m.PlayerInfos) WritePlayerInfo(ref w, p);
        }
        WriteText(ref w, m.MatchWord);
        WriteText(ref w, m.BoosterLetters);
        WriteText(ref w, m.SessionScoresJson);
        WriteText(ref w, m.FriendAuid);
        WriteText(ref w, m.OnlineFriendsList);
    });

    public static ClientMatchMessage DecodeClientMatch(ReadOnlyMemory<byte> bytes) => Read(bytes, (ref MessagePackReader r) =>
    {
        var op = (ClientMatchOperation)r.ReadByte();
        var answer = (RequestAnswer)r.ReadByte();
        var id = ReadId(ref r);
        List<PlayerInfo>? infos = null;
        if (!r.TryReadNil())
        {
            int n = ReadCount(ref r, MatchLimits.MaxPlayerInfos);
            infos = new List<PlayerInfo>(n);
            for (int i = 0; i < n; i++) infos.Add(ReadPlayerInfo(ref r));
        }
        // The player list lies in the middle of the record, so it and the fields before it are
        // read into locals first; the five texts after it are read here, in wire order.
        return new ClientMatchMessage
        {
            ClientMatchOperation = op, RequestAnswer = answer, MatchId = id, PlayerInfos = infos,
            MatchWord = ReadText(ref r), BoosterLetters = ReadText(ref r), SessionScoresJson = ReadText(ref r),
            FriendAuid = ReadText(ref r), OnlineFriendsList = ReadText(ref r),
        };
    });

    public static byte[] Encode(PlayerInfo p) => Write((ref MessagePackWriter w) => WritePlayerInfo(ref w, p));

    public static PlayerInfo DecodePlayerInfo(ReadOnlyMemory<byte> bytes) => Read(bytes, ReadPlayerInfo);

    public static byte[] Encode(WordPlay p) => Write((ref MessagePackWriter w) => WriteWordPlay(ref w, p));

    public static WordPlay DecodeWordPlay(ReadOnlyMemory<byte> bytes) => Read(bytes, ReadWordPlay);

    public static byte[] Encode(MatchSeat s) => Write((ref MessagePackWriter w) =>
    {
        WriteId(ref w, s.MatchId);
        w.Write(s.Slot);
    });

    public static MatchSeat DecodeMatchSeat(ReadOnlyMemory<byte> bytes) => Read(bytes, (ref MessagePackReader r) => new MatchSeat(ReadId(ref r), r.ReadByte()));

    public static byte[] Encode(MatchRecord m) => Write((ref MessagePackWriter w) =>
    {
        WriteId(ref w, m.MatchId);
        WriteText(ref w, m.MatchWord);
        // Plays has no nil form, so it must not be null. The count must match the elements that
        // follow, or the reader takes Terminated for part of a play.
        w.WriteArrayHeader(m.Plays.Count);
        foreach (var p in m.Plays) WriteWordPlay(ref w, p);
        w.Write(m.Terminated);
    });

    public static MatchRecord DecodeMatchRecord(ReadOnlyMemory<byte> bytes) => Read(bytes, (ref MessagePackReader r) =>
    {
        var id = ReadId(ref r);
        // ReadText lets nil through as null; a record must have a word, so nil is refused here.
        var word = ReadText(ref r) ?? throw new MatchCodecException("match record without a word");
        // A duel word of n letters has far fewer than 4096 words; the bound keeps a hostile count from allocating.
        int n = ReadCount(ref r, 4096);
        var plays = new List<WordPlay>(n);
        for (int i = 0; i < n; i++) plays.Add(ReadWordPlay(ref r));
        return new MatchRecord(id, word, plays, r.ReadBoolean());
    });

    /// <summary>
    /// Used both for a lone PlayerInfo and inside ClientMatchMessage, so a change of layout changes
    /// both records.
    /// </summary>
    private static void WritePlayerInfo(ref MessagePackWriter w, PlayerInfo p)
    {
        w.Write((byte)p.PlayerState);
        WriteId(ref w, p.MatchId);
        WriteText(ref w, p.Auid);
    }

    private static PlayerInfo ReadPlayerInfo(ref MessagePackReader r) => new((PlayerState)r.ReadByte(), ReadId(ref r), ReadText(ref r));

    private static void WriteWordPlay(ref MessagePackWriter w, WordPlay p)
    {
        w.Write(p.Player);
        WriteText(ref w, p.Word);
        w.Write(p.Sequence);
        w.Write(p.StampMs);
    }

    /// <summary>
    /// Arguments are evaluated left to right, which makes their order the wire order. A number too
    /// large for its type throws OverflowException, which Read converts.
    /// </summary>
    private static WordPlay ReadWordPlay(ref MessagePackReader r) =>
        new(r.ReadByte(), ReadText(ref r) ?? throw new MatchCodecException("word play without a word"), r.ReadInt32(), r.ReadInt64());

    /// <summary>
    /// Func and Action cannot pass the reader or writer by ref, and without ref the callee would
    /// advance a copy and the position would be lost.
    /// </summary>
    private delegate T Reader<out T>(ref MessagePackReader r);

    private static byte[] Write(WriterAction write)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        var w = new MessagePackWriter(buffer);
        write(ref w);
        // The writer holds back its last bytes until Flush; without it WrittenSpan would lack
        // them.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private delegate void WriterAction(ref MessagePackWriter w);

    private static T Read<T>(ReadOnlyMemory<byte> bytes, Reader<T> read)
    {
        // Checked before any parsing; exactly 16384 bytes still pass.
        if (bytes.Length > MatchLimits.MaxMessageBytes) throw new MatchCodecException("record too large");
        var r = new MessagePackReader(bytes);
        T value;
        try
        {
            // A MatchCodecException thrown inside the callback is not in the filter below, so it
            // passes through with its own message.
            value = read(ref r);
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or OverflowException or InvalidOperationException or ArgumentException)
        {
            throw new MatchCodecException("malformed record: " + e.Message, e);
        }
        if (!r.End) throw new MatchCodecException("bytes after the record");
        return value;
    }

    private static void WriteText(ref MessagePackWriter w, string? s)
    {
        if (s == null) w.WriteNil();
        else w.Write(s);
    }

    private static string? ReadText(ref MessagePackReader r)
    {
        if (r.TryReadNil()) return null;
        var s = r.ReadString() ?? throw new MatchCodecException("text expected");
        // Counts UTF-16 characters, not bytes. The record limit applies as well: two ASCII texts
        // of 8192 characters take 8195 bytes each, 16390 together, and are refused by Read.
        if (s.Length > MatchLimits.MaxFieldChars) throw new MatchCodecException("text field too long");
        return s;
    }

    private static void WriteId(ref MessagePackWriter w, Guid id)
    {
        // ToByteArray puts the first three groups of the id in little-endian order, and the Guid
        // constructor in ReadId expects the same; change both or neither.
        w.Write(id.ToByteArray());
    }

    private static Guid ReadId(ref MessagePackReader r)
    {
        var seq = r.ReadBytes() ?? throw new MatchCodecException("match id expected");
        // The length must be known before the copy, since the target span holds just 16 bytes.
        if (seq.Length != 16) throw new MatchCodecException("a match id has 16 bytes");
        Span<byte> b = stackalloc byte[16];
        seq.CopyTo(b);
        return new Guid(b);
    }

    private static int ReadCount(ref MessagePackReader r, int max)
    {
        int n = r.ReadArrayHeader();
        // Runs before the caller sizes its list from the count. The maximum itself is allowed:
        // with 8, a count of 8 passes and 9 throws.
        if (n < 0 || n > max) throw new MatchCodecException("array too long");
        return n;
    }
}
