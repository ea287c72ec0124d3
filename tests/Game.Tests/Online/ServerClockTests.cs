/*
 * Tests the server clock and the connection state kept by FirebaseSyncer, with both the network
 * and the device clock under the test's control. Start replaces the HTTP call with one that queues
 * requests in _gets, and a test completes them by hand through Answer. Time moves in two
 * independent ways: stepping the host passes frame time, and assigning _device moves the device
 * clock. Results that include real elapsed time are checked with a tolerance of 250 ms.
 */
using Engine.Core;
using Engine.Net;
using Game.Foundation;
using Game.Online.Time;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

[Collection(FoundationWorld.Name)]
public sealed class ServerClockTests : GameTest
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Requests not answered yet. Assert.Single on this list therefore checks that exactly one is
    /// outstanding.
    /// </summary>
    private readonly List<(string Url, Action<HttpResult> Done)> _gets = new();
    /// <summary>
    /// The device clock reads this field at each call, so an assignment takes effect at once.
    /// </summary>
    private DateTime _device = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Both replacements are made before the syncer instance exists, so its first request already
    /// lands in _gets; one frame is enough to send it. The caller disposes the returned host.
    /// </summary>
    private EngineHost Start()
    {
        var host = OnlineWorld.Reset();
        DeviceClock.Set(() => _device);
        FirebaseSyncer.HttpGet = (url, done) => _gets.Add((url, done));
        Game.Online.Server.OnlineServices.Start(new Uri("http://127.0.0.1:9/"), Path.Combine(Path.GetTempPath(), "ww-clock-" + Guid.NewGuid().ToString("N")), host.Dispatcher);
        FirebaseSyncer.EnsureInstance();
        host.StepFrames(1);
        return host;
    }

    /// <summary>
    /// Answers the newest request. It is removed before its callback runs, because the callback may
    /// send another request, which would then be the last entry.
    /// </summary>
    private void Answer(HttpResult r)
    {
        var (_, done) = _gets[^1];
        _gets.RemoveAt(_gets.Count - 1);
        done(r);
    }

    [Fact]
    public void ASyncSetsTheClockWhichThenRunsOnFrameTime()
    {
        using var host = Start();
        Assert.EndsWith("getTime", Assert.Single(_gets).Url);
        Assert.False(FirebaseSyncer.TimeSynced);
        // Until the first sync the device time stands in for server time.
        Assert.Equal(_device, FirebaseSyncer.ServerUtcNow);

        long server = (long)(_device.AddMinutes(-10) - Epoch).TotalMilliseconds;
        Answer(new HttpResult(200, server.ToString(System.Globalization.CultureInfo.InvariantCulture), null));
        Assert.True(FirebaseSyncer.TimeSynced);
        var synced = FirebaseSyncer.ServerUtcNow;
        // Half the round trip is added; here the answer came within the same test step.
        Assert.InRange((synced - Epoch.AddMilliseconds(server)).TotalMilliseconds, 0, 250);
        // The difference is device minus server: ten minutes are 600,000 ms, less the part of the
        // round trip added to the server time.
        Assert.InRange(FirebaseSyncer.TimeDiff.TotalMilliseconds, 600_000 - 250, 600_000);
        Assert.Equal(DateTimeKind.Unspecified, FirebaseSyncer.ServerNow.Kind);

        // Sixty frames of 1/60 s make 1000 ms. _device does not move meanwhile, so the advance
        // comes from frame time alone.
        host.StepFrames(60, 1f / 60f);
        Assert.Equal(1000, (FirebaseSyncer.ServerUtcNow - synced).TotalMilliseconds, 1);
        // A long frame, such as the first after a pause, adds nothing.
        host.StepFrames(1, 6f);
        Assert.Equal(1000, (FirebaseSyncer.ServerUtcNow - synced).TotalMilliseconds, 1);
        // Converts by the synced difference: 12:00 on the device becomes 11:50 on the server.
        Assert.Equal(_device.AddMinutes(-10), FirebaseSyncer.AnyTimeToServer(_device), TimeSpan.FromMilliseconds(250));
    }

    /// <summary>
    /// The first two cases succeed as requests but carry no number; the last two fail as requests.
    /// </summary>
    [Theory]
    [InlineData(200, "soon", null)]
    [InlineData(200, "", null)]
    [InlineData(0, "", "Cannot connect to destination host")]
    [InlineData(503, "", "HTTP/1.1 503 Service Unavailable")]
    public void AFailedOrUnreadableAnswerLeavesTheClockAndTheNextTickRetries(int status, string body, string? error)
    {
        using var host = Start();
        Answer(new HttpResult(status, body, error));
        Assert.False(FirebaseSyncer.TimeSynced);
        Assert.Equal(_device, FirebaseSyncer.ServerUtcNow);

        // 61 * 60 frames of 1/60 s pass 61 s. The first request was removed when answered, so the
        // single one found now is the retry.
        host.StepFrames(61 * 60, 1f / 60f);
        Assert.Single(_gets);
        Answer(new HttpResult(200, "1700000000000", null));
        Assert.True(FirebaseSyncer.TimeSynced);
        Assert.InRange((FirebaseSyncer.ServerUtcNow - Epoch).TotalMilliseconds, 1700000000000, 1700000000250);
    }

    [Fact]
    public void AChangedDeviceClockExpiresTheSyncButNotTheClock()
    {
        using var host = Start();
        // The server reports the device's own time, so the sync starts with almost no difference.
        Answer(new HttpResult(200, ((long)(_device - Epoch).TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture), null));
        var before = FirebaseSyncer.ServerUtcNow;
        Assert.False(FirebaseSyncer.Expired);
        // The device clock jumps an hour while no frame passes. That invalidates the sync, yet the
        // server time read below has not moved.
        _device = _device.AddHours(1);
        Assert.True(FirebaseSyncer.Expired);
        Assert.False(FirebaseSyncer.Connected);
        Assert.Equal(before, FirebaseSyncer.ServerUtcNow);
    }

    [Fact]
    public void ConnectedFollowsThePingsAndAnnouncesEachChange()
    {
        using var host = Start();
        var changes = new List<bool>();
        FirebaseSyncer.OnConnectionStatusChanged += changes.Add;
        Answer(new HttpResult(200, ((long)(_device - Epoch).TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture), null));
        FirebaseSyncer.PingInterval = 2;
        // The device clock moves with the frames, as it would.
        host.FrameEnded += clock => _device = _device.AddSeconds(clock.UnscaledDeltaTime);
        FirebaseSyncer.Instance!.EnsureConnection();
        // The ping has not been answered yet, so it is the answered time request that counts as
        // contact.
        Assert.Equal(new[] { true }, changes);
        Assert.EndsWith("generate_204", Assert.Single(_gets).Url);
        Answer(new HttpResult(0, "", "Cannot connect to destination host"));

        // Nothing answers for more than 7 s: the next check turns the state off.
        host.StepFrames(8 * 60, 1f / 60f);
        FirebaseSyncer.Instance.EnsureConnection();
        Assert.Equal(new[] { true, false }, changes);
        Assert.False(FirebaseSyncer.Connected);
    }
}
