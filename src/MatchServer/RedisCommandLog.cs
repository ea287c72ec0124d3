using System.Text.Json;
using StackExchange.Redis;

namespace MatchServer;

/// <summary>
/// The log of several nodes: one Redis channel. Redis hands the messages of a channel to each subscriber in
/// the order it received them, so every node applies the same sequence.
/// </summary>
internal sealed class RedisCommandLog(IConnectionMultiplexer redis, string channel) : ICommandLog
{
    private readonly RedisChannel _channel = RedisChannel.Literal(channel);
    private ChannelMessageQueue? _queue;

    public Task PublishAsync(MatchCommand command) =>
        redis.GetSubscriber().PublishAsync(_channel, JsonSerializer.SerializeToUtf8Bytes(command));

    public async Task StartAsync(Func<MatchCommand, Task> apply)
    {
        _queue = await redis.GetSubscriber().SubscribeAsync(_channel);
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
        if (_queue != null) await _queue.UnsubscribeAsync();
    }
}
