/*
 * Checks that a message event waits for its picture, then shows it from the cache or stays hidden
 * when the download fails. The event is queued through FirebaseEventsManager, and frames are
 * stepped until loading ends and the next tick can show it.
 */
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
    /// <summary>
    /// The server holds only pic.png, so a request for missing.png fails.
    /// </summary>
    private readonly PictureServer _server = new(new Dictionary<string, byte[]> { ["pic.png"] = PictureServer.Png });
    private readonly string _base;

    public EventPictureTests() => _base = _server.Base;

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("pic.png", "ImageTwoButtons")]
    [InlineData("missing.png", null)]
    public void AMessagePictureIsDownloadedIntoTheCacheOrItsFailureKeepsTheMessageBack(string file, string? layout)
    {
        using var f = new EventsFixture();
        var url = _base + file;
        var record = EventsFixture.Record("pic1", $$"""{"type":"COMMON_MESSAGE","title":"T","message":"M","button":"B","image_url":"{{url}}","url":"https://wordweave.example/"}""");
        // Parsed here and not by the manager, so the test holds the object whose IsLoading it
        // polls.
        var message = (MessageEventArgs)FirebaseEventsManager.FromDataSnapshot(record)!;
        FirebaseEventsManager.AddAndLoadEventArgs(message);
        OnlineWorld.StepUntil(f.Screens.Host, "the picture's download ends", () => !message.IsLoading);
        // Slightly over one second, so that a queue tick falls after the download.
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
        // The dialog must use the cached texture itself, not another copy.
        Assert.Same(SpritesManager.GetImage(url), dialog.CurrentLayout.ImageSlot!.Texture);
    }
}
