/*
 * Frame writes an event line, a data line holding an object with path and data, and the blank line
 * that ends the event. Put and PutRaw supply the data through a callback. Buffer and writer are
 * reused per thread, so each frame is returned as its own copy.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Backend.Database;

/// <summary>The server-sent event frames of a database stream, printed once per event and shared by its listeners.</summary>
internal static class ServerEvents
{
    public static readonly byte[] KeepAlive = Encoding.UTF8.GetBytes("event: keep-alive\ndata: null\n\n");
    public static readonly byte[] AuthRevoked = Encoding.UTF8.GetBytes("event: auth_revoked\ndata: \"credential is no longer valid\"\n\n");
    public static readonly byte[] Cancel = Encoding.UTF8.GetBytes("event: cancel\ndata: \"Permission denied\"\n\n");

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    public static byte[] Frame(string kind, string path, Action<Utf8JsonWriter> writeData)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        buffer.Write(kind switch { "put" => "event: put\ndata: "u8, "patch" => "event: patch\ndata: "u8, _ => Encoding.UTF8.GetBytes("event: " + kind + "\ndata: ") });
        var w = _writer ??= new Utf8JsonWriter(buffer);
        // Points the writer at the current buffer, which may be new, and clears state left by a
        // callback that threw.
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WritePropertyName("data");
        // The callback must write exactly one JSON value and must not call Frame, which would
        // reset the buffer in use.
        writeData(w);
        w.WriteEndObject();
        // Pending JSON must reach the buffer before the closing blank line.
        w.Flush();
        buffer.Write("\n\n"u8);
        var frame = buffer.WrittenSpan.ToArray();
        if (buffer.Capacity > 64 * 1024) _buffer = null;
        return frame;
    }

    public static byte[] Put(string path, TreeNode? data) => Frame("put", path, w => TreeNode.Write(w, data));

    /// <summary>
    /// The bytes go in unchecked: they must be one JSON value without line breaks, since a break
    /// would end the data line.
    /// </summary>
    public static byte[] PutRaw(string path, byte[] json) => Frame("put", path, w => w.WriteRawValue(json, skipInputValidation: true));
}
