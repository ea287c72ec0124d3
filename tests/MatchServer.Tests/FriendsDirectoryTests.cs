using System.Net;
using System.Text;

namespace MatchServer.Tests;

/// <summary>The friends check behind every online request, against a stand-in backend that counts its reads.</summary>
public class FriendsDirectoryTests
{
    /// <summary>Serves friends/{a}/active (the whole list) and friends/{a}/active/{b} from a table of records.</summary>
    private sealed class Backend : HttpMessageHandler
    {
        public readonly Dictionary<(string Of, string Other), string> Status = new();
        public int Reads;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Reads);
            var parts = request.RequestUri!.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            // admin v1 db friends {a} active[.json] [{b}.json]
            string of = parts[4], json;
            if (parts.Length == 6)
                json = "{" + string.Join(",", Status.Where(kv => kv.Key.Of == of).Select(kv => $"\"{kv.Key.Other}\":{{\"status\":\"{kv.Value}\"}}")) + "}";
            else json = Status.TryGetValue((of, parts[6][..^".json".Length]), out var s) ? $"{{\"status\":\"{s}\"}}" : "null";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(json, Encoding.UTF8, "application/json") });
        }
    }

    [Fact]
    public async Task EachRefreshReadsTheAskersOwnListOnceAndARemovalShowsAtOnce()
    {
        var backend = new Backend();
        foreach (var f in new[] { "bea", "cyd", "dot" })
        {
            backend.Status[("amy", f)] = "accepted";
            backend.Status[(f, "amy")] = "accepted";
        }
        // Not friends: Eve has not answered, and Fay is in Amy's list only.
        backend.Status[("amy", "eve")] = "accepted";
        backend.Status[("eve", "amy")] = "pending";
        backend.Status[("amy", "fay")] = "accepted";
        var time = new ManualTime();
        var directory = new BackendFriendsDirectory(new HttpClient(backend), new Uri("http://127.0.0.1:1/"), "key", time);
        string[] asked = ["bea", "cyd", "dot", "eve", "fay", "gus"];

        Assert.Equal(["bea", "cyd", "dot"], await directory.FriendsAmongAsync("amy", asked));
        int first = backend.Reads;
        // Every 5 s the panel asks again: Amy's own list, and the sides not yet confirmed.
        for (int i = 1; i <= 3; i++)
        {
            time.Advance(TimeSpan.FromSeconds(5));
            Assert.Equal(["bea", "cyd", "dot"], await directory.FriendsAmongAsync("amy", asked));
            Assert.Equal(first + i * 3, backend.Reads);
        }

        // Removing a friend drops both records; Amy's list is read afresh, so Cyd is gone from the next answer.
        backend.Status.Remove(("amy", "cyd"));
        backend.Status.Remove(("cyd", "amy"));
        Assert.Equal(["bea", "dot"], await directory.FriendsAmongAsync("amy", asked));
        // Eve accepts: seen at the next ask.
        backend.Status[("eve", "amy")] = "accepted";
        Assert.Equal(["bea", "dot", "eve"], await directory.FriendsAmongAsync("amy", asked));

        // A confirmation is trusted for a while only; then the other side is read again.
        backend.Status[("dot", "amy")] = "pending";
        Assert.Contains("dot", await directory.FriendsAmongAsync("amy", asked));
        time.Advance(BackendFriendsDirectory.ConfirmationLifetime);
        Assert.Equal(["bea", "eve"], await directory.FriendsAmongAsync("amy", asked));
    }
}
