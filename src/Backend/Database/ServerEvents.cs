using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Backend.Database;

/// <summary>The server-sent event frames of a database stream.</summary>
internal static class ServerEvents
{
    public static readonly byte[] KeepAlive = Encoding.UTF8.GetBytes("event: keep-alive\ndata: null\n\n");
    public static readonly byte[] AuthRevoked = Encoding.UTF8.GetBytes("event: auth_revoked\ndata: \"credential is no longer valid\"\n\n");
    public static readonly byte[] Cancel = Encoding.UTF8.GetBytes("event: cancel\ndata: \"Permission denied\"\n\n");

    public static byte[] Frame(string kind, string path, Action<Utf8JsonWriter> writeData)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        buffer.Write(Encoding.UTF8.GetBytes("event: " + kind + "\ndata: "));
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("path", path);
            w.WritePropertyName("data");
            writeData(w);
            w.WriteEndObject();
        }
        buffer.Write("\n\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] Put(string path, TreeNode? data) => Frame("put", path, w => TreeNode.Write(w, data));

    public static byte[] PutRaw(string path, byte[] json) => Frame("put", path, w => w.WriteRawValue(json, skipInputValidation: true));
}
