using System.Text.Json;
using StackExchange.Redis;

namespace MatchServer;

/// <summary>
/// The log of several nodes: one Redis channel. Redis hands the messages of a channel to each subscriber in
/// the order it received them, so every node applies the same sequence. Messages published while a subscriber
/// is cut off never reach it, so a lost connection, or a publish that fails, is reported as <see cref="Lost"/>.
/// </summary>
internal sealed class RedisCommandLog : ICommandLog
{
    private readonly IConnectionMultiplexer _redis;
    private readonly RedisChannel _channel;
    private ChannelMessageQueue? _queue;

    public event Action? Lost;

    public RedisCommandLog(IConnectionMultiplexer redis, string channel)
    {
        _redis = redis;
        _channel = RedisChannel.Literal(channel);
        _redis.ConnectionFailed += OnConnectionFailed;
    }

    private void OnConnectionFailed(object? sender, ConnectionFailedEventArgs e) => Lost?.Invoke();

    public async Task PublishAsync(MatchCommand command)
    {
        try
        {
            await _redis.GetSubscriber().PublishAsync(_channel, JsonSerializer.SerializeToUtf8Bytes(command));
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            Lost?.Invoke();
        }
    }

    public async Task StartAsync(Func<MatchCommand, Task> apply)
    {
        _queue = await _redis.GetSubscriber().SubscribeAsync(_channel);
        _queue.OnMessage(async m =>
        {
            MatchCommand? c;
            try { c = JsonSerializer.Deserialize<MatchCommand>((byte[])m.Message!); }
            catch (JsonException) { return; }
            if (c != null) await apply(c);
        });
    }

    public async ValueTask DisposeAsync()
    {
        _redis.ConnectionFailed -= OnConnectionFailed;
        try
        {
            if (_queue != null) await _queue.UnsubscribeAsync();
        }
        catch (Exception e) when (e is RedisException or TimeoutException) { }
    }
}
