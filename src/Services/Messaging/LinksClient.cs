using Engine.Core;

namespace Services.Messaging;

/// <summary>
/// Links that open screens: the one the game was started with (<c>--link URL</c>) and those the backend sends
/// to the running game. Each arrives as its address and its query text (without the leading "?").
/// </summary>
public sealed class LinksClient
{
    private readonly MainThreadDispatcher _dispatcher;

    public LinksClient(MessagingClient? channel, MainThreadDispatcher? dispatcher = null)
    {
        _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
        if (channel != null) channel.LinkReceived += url => Raise(url);
    }

    /// <summary>Raised on the main thread with the link's address and query.</summary>
    public event Action<string, string>? LinkReceived;

    /// <summary>Hands on the start-up link, on a later frame; null or empty does nothing.</summary>
    public void DeliverLaunchLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        _dispatcher.Enqueue(() => Raise(url));
    }

    /// <summary>The query of a link: the text after "?", or the whole text when it is only a query.</summary>
    public static string QueryOf(string url)
    {
        int q = url.IndexOf('?');
        if (q >= 0) url = url[(q + 1)..];
        else if (Uri.TryCreate(url, UriKind.Absolute, out _)) return "";
        int hash = url.IndexOf('#');
        return hash >= 0 ? url[..hash] : url;
    }

    private void Raise(string url) => LinkReceived?.Invoke(url, QueryOf(url));
}
