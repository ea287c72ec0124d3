/*
 * Runs tournament tiles against a local web server to check which addresses yield a picture and
 * that a picture is fetched once. The harness supplies the record and the dialogs, ShowList opens
 * the list and returns its tile, and the test steps frames until the tile stops loading. The
 * constructor and Dispose both clear the event queue and the tile state, which are static and
 * would carry pictures from one row to the next.
 */
using Engine.Scenes;
using Game.Competitive.Tournaments;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Events;
using Game.Tests.Online;

namespace Game.Tests.Competitive;

/// <summary>Tournament tile pictures downloaded from a loopback web server through the event queue's downloads.</summary>
[Collection(TournamentTest.Name)]
public sealed class TournamentPictureTests : GameTest, IDisposable
{
    /// <summary>
    /// One byte over the size limit, and three bytes that form no image: both are served
    /// successfully, so the refusal has to come from the client.
    /// </summary>
    private readonly PictureServer _server = new(new Dictionary<string, byte[]>
    {
        ["pic.png"] = PictureServer.Png,
        ["huge.png"] = new byte[FirebaseEventArgs.MaxImageBytes + 1],
        ["broken.png"] = new byte[] { 1, 2, 3 },
    });
    private readonly TournamentHarness _t = new();

    public TournamentPictureTests()
    {
        FirebaseEventsManager.Clear();
        TournamentTile.ResetForTests();
        SelectTournamentDialog.Language = () => "en";
        // The downloads need a live FirebaseEventsManager component; marking its object keeps it
        // through scene loads.
        var managers = new GameObject("FirebaseManagers");
        managers.AddComponent<FirebaseEventsManager>();
        EngineObject.DontDestroyOnLoad(managers);
    }

    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
        FirebaseEventsManager.Clear();
        TournamentTile.ResetForTests();
    }

    private TournamentTile ShowList()
    {
        _t.Manager.Show(DialogType.SELECT_TOURNAMENT, 0, false, new DialogDataBundle().Add(SelectTournamentDialog.ShowActiveKey, true));
        _t.Screens.Settle();
        // Assert.Single also guards the set-up: it fails if the record is missing from the running
        // tab or listed twice.
        return Assert.Single(_t.Screen<SelectTournamentDialog>(DialogType.SELECT_TOURNAMENT).Tiles);
    }

    [Theory]
    [InlineData("pic.png", true)]
    [InlineData("missing.png", false)]
    [InlineData("huge.png", false)]
    [InlineData("broken.png", false)]
    [InlineData("file:///etc/passwd", false)]
    public void ATilesPictureIsDownloadedOnceByAddressAndAFailureKeepsTheDrawnOne(string file, bool shown)
    {
        // A row with a colon is already a full address and is used as it stands; the others are
        // paths on the test server.
        var url = file.Contains(':') ? file : _server.Base + file;
        _t.Tournament(r => r["image_url"] = url);
        var tile = ShowList();
        OnlineWorld.StepUntil(_t.Screens.Host, "the picture's download ends", () => !tile.IsLoading);
        _t.Screens.Settle();
        Assert.Equal(shown, tile.Image.Texture != null);
        // The drawn icon and the downloaded picture exclude each other: one of them is visible,
        // whatever the outcome.
        Assert.Equal(!shown, tile.KindIcon.Visible);
        if (!shown) return;
        Assert.Same(SpritesManager.GetImage(url), tile.Image.Texture);

        // The list rebuilt: the new tile takes the picture from the cache, with no second download.
        var again = ShowList();
        Assert.Same(tile.Image.Texture, again.Image.Texture);
        Assert.False(again.IsLoading);
        // Counts the requests the server saw for this path, so a second download would show even
        // if the textures matched.
        Assert.Equal(1, _server.Requests(file));
    }
}
