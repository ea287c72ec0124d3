using System.Net;
using System.Net.Sockets;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Events;
using Game.Tests.Online;
using Game.Tests.Screens;

namespace Game.Tests.Events;

/// <summary>Event pictures downloaded from a loopback web server.</summary>
[Collection(ScreensCollection.Name)]
public sealed class EventPictureTests : GameTest, IDisposable
{
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
    private readonly HttpListener _server = new();
    private readonly string _base;

    public EventPictureTests()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _server.Prefixes.Add(_base);
        _server.Start();
        _ = Task.Run(async () =>
        {
            while (_server.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _server.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                bool found = ctx.Request.Url!.AbsolutePath == "/pic.png";
                ctx.Response.StatusCode = found ? 200 : 404;
                if (found) await ctx.Response.OutputStream.WriteAsync(Png);
                ctx.Response.Close();
            }
        });
    }

    public void Dispose() => _server.Close();

    [Theory]
    [InlineData("pic.png", "ImageTwoButtons")]
    [InlineData("missing.png", null)]
    public void AMessagePictureIsDownloadedIntoTheCacheOrItsFailureKeepsTheMessageBack(string file, string? layout)
    {
        using var f = new EventsFixture();
        var url = _base + file;
        var record = EventsFixture.Record("pic1", $$"""{"type":"COMMON_MESSAGE","title":"T","message":"M","button":"B","image_url":"{{url}}","url":"https://wordweave.example/"}""");
        var message = (MessageEventArgs)FirebaseEventsManager.FromDataSnapshot(record)!;
        FirebaseEventsManager.AddAndLoadEventArgs(message);
        OnlineWorld.StepUntil(f.Screens.Host, "the picture's download ends", () => !message.IsLoading);
        f.Seconds(1.05f);
        f.Screens.Settle();
        if (layout == null)
        {
            Assert.False(message.LoadSucceeded);
            Assert.Equal(DialogType.MAIN, f.Top);
            return;
        }
        var dialog = f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!;
        Assert.Equal(layout, dialog.CurrentLayout!.Name);
        Assert.True(SpritesManager.ContainsImage(url));
        Assert.Same(SpritesManager.GetImage(url), dialog.CurrentLayout.ImageSlot!.Texture);
    }
}
