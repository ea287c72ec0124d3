using System.Collections;
using Engine.Core;
using Engine.Localization;
using Engine.Net;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Database;
using Services.Database;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Events;

/// <summary>
/// A queued piece of work that waits until its screen may open: it loads what it needs, runs once when its rule
/// allows, and is recorded as processed when its screen has gone, so that it never runs again.
/// </summary>
public abstract class FirebaseEventArgs
{
    /// <summary>The largest picture an event may download.</summary>
    public const int MaxImageBytes = 4 * 1024 * 1024;

    protected readonly DataSnapshot? _snapshot;
    protected int? loadingCounter;
    protected bool loadingFailed;

    protected FirebaseEventArgs() { }

    protected FirebaseEventArgs(string id) => ID = id;

    /// <summary>An event made from a database record: the record's key is its id.</summary>
    protected FirebaseEventArgs(DataSnapshot snapshot)
    {
        _snapshot = snapshot;
        ID = snapshot.Key ?? "";
    }

    public string ID { get; protected set; } = "";

    public DataSnapshot? Snapshot => _snapshot;

    public bool LoadSucceeded => !loadingFailed && loadingCounter is <= 0;
    public bool IsLoading => loadingCounter is > 0;

    /// <summary>True for events that are never marked processed on the server (shared ones and local ones that opt out).</summary>
    public virtual bool IsCommon { get; set; }

    /// <summary>True while the event's own screen is on top.</summary>
    public virtual bool InProcess => false;

    /// <summary>The event's rule for whether it may run over the given top screen.</summary>
    public virtual bool CanBeProcessed(DialogType? topDialog) => true;

    public virtual void Load()
    {
        loadingCounter ??= 0;
        loadingFailed = false;
    }

    public abstract void Process();

    /// <summary>Called once, when the event is recorded as processed.</summary>
    public virtual void OnProcessed() { }

    /// <summary>Whether the screen on top was opened by this event.</summary>
    protected bool TopScreenIsMine => DialogManager.Instance is { } m && m.TopDialogType != null && m.TopDialogInvokerID == ID;

    protected static DialogDataBundle ShowBundle(string id) => new DialogDataBundle()
        .Add(Dialog.INVOKE_ID, id)
        .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION);

    /// <summary>
    /// A text of the record: the field itself, a localization term named by field + "_local_key", or a server text
    /// named by field + "_remote_key" read from localization/{key}/{language}.
    /// </summary>
    public void LoadText(DataSnapshot record, string fieldName, Action<string> onSuccess, Action? onFailed, bool failIfAbsent)
    {
        if (loadingCounter.HasValue) loadingCounter++;
        void Fail()
        {
            onFailed?.Invoke();
            loadingFailed = true;
        }
        if (record.HasChild(fieldName))
        {
            onSuccess(Text(record.Child(fieldName)));
        }
        else if (record.HasChild(fieldName + "_local_key"))
        {
            var term = ScriptLocalization.Get(Text(record.Child(fieldName + "_local_key")));
            if (string.IsNullOrEmpty(term)) Fail();
            else onSuccess(term);
        }
        else if (record.HasChild(fieldName + "_remote_key"))
        {
            var key = Text(record.Child(fieldName + "_remote_key"));
            var language = LocalizationService.Current?.CurrentLanguage ?? "";
            if (!DatabaseKey.IsSafe(key) || !DatabaseKey.IsSafe(language))
            {
                Trace.LogError($"LoadText: refused key: {fieldName}, {key}");
                Fail();
            }
            else if (Server.OnlineServices.Current == null)
            {
                Trace.LogError($"Error while LoadText: {fieldName}, {key}");
                Fail();
            }
            else
            {
                FirebaseDBManager.DB.GetReference($"localization/{key}/{language}").GetValue(r =>
                {
                    if (!r.Ok)
                    {
                        Trace.LogError($"Error while LoadText: {fieldName}, {key}");
                        Fail();
                    }
                    else
                    {
                        string text = r.Value is { Exists: true } v ? Text(v) : "";
                        if (text.Length == 0)
                        {
                            Trace.LogError($"LoadText is empty: {fieldName}, {key}");
                            Fail();
                        }
                        else onSuccess(text);
                    }
                    if (loadingCounter.HasValue) loadingCounter--;
                });
                return;
            }
        }
        else if (failIfAbsent) Fail();
        else onSuccess("");
        if (loadingCounter.HasValue) loadingCounter--;
    }

    /// <summary>
    /// Queues the download of the picture at the field's address (http or https only); a failure fails the event
    /// only when <paramref name="critical"/>.
    /// </summary>
    public void LoadImage(DataSnapshot record, string fieldName, bool critical, Action<string, ITexture>? onSuccess, Action? onFailed)
    {
        if (loadingCounter.HasValue) loadingCounter++;
        FirebaseEventsManager.AddToLoadingQueue(DownloadImage(record, fieldName, critical, onSuccess, onFailed));
    }

    private IEnumerator DownloadImage(DataSnapshot record, string fieldName, bool critical, Action<string, ITexture>? onSuccess, Action? onFailed)
    {
        var url = record.HasChild(fieldName) ? Text(record.Child(fieldName)) : "";
        var download = DownloadPicture(url, fieldName, onSuccess, () =>
        {
            onFailed?.Invoke();
            if (critical) loadingFailed = true;
        });
        while (download.MoveNext()) yield return download.Current;
        yield return null;
        if (loadingCounter.HasValue) loadingCounter--;
    }

    /// <summary>
    /// Downloads the picture at <paramref name="url"/> (http or https only, at most <see cref="MaxImageBytes"/>)
    /// into the picture cache under its address; run it through <see cref="FirebaseEventsManager.AddToLoadingQueue"/>.
    /// </summary>
    public static IEnumerator DownloadPicture(string url, string what, Action<string, ITexture>? onSuccess, Action? onFailed)
    {
        if (url.Length > 0 && MessageDialog.IsWebAddress(url))
        {
            var download = Download(url);
            while (!download.IsCompleted) yield return null;
            try
            {
                var texture = download.Result is { } bytes ? UiSystem.Current?.Renderer.LoadTexture(bytes) : null;
                if (texture == null) throw new InvalidDataException(download.Exception?.GetBaseException().Message ?? "not a picture");
                SpritesManager.CacheImage(url, texture);
                onSuccess?.Invoke(url, texture);
            }
            catch (Exception e)
            {
                Trace.Log("Load image async failed: " + what + "\n" + e.Message);
                onFailed?.Invoke();
            }
        }
        else
        {
            if (url.Length > 0) Trace.Log("Load image async failed: " + what + "\nnot a web address");
            onFailed?.Invoke();
        }
    }

    private static async Task<byte[]?> Download(string url)
    {
        using var cts = new CancellationTokenSource(HttpRequests.DefaultTimeout);
        using var resp = await HttpRequests.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)resp.StatusCode}");
        if (resp.Content.Headers.ContentLength > MaxImageBytes) throw new InvalidDataException("picture too large");
        await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxImageBytes) throw new InvalidDataException("picture too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>A record's value as text: strings as they are, numbers and booleans as written.</summary>
    protected static string Text(DataSnapshot s) => s.Value switch
    {
        null => "",
        string t => t,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        System.Collections.IEnumerable items => string.Join(",", items.Cast<object?>().Select(i => i is IFormattable fi ? fi.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : i?.ToString())),
        var other => other.ToString() ?? "",
    };

    protected static int Int(DataSnapshot record, string field, int fallback = 0) =>
        record.HasChild(field) && int.TryParse(Text(record.Child(field)), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    protected static bool Bool(DataSnapshot record, string field) =>
        record.HasChild(field) && Text(record.Child(field)).Trim().ToLowerInvariant() is "true" or "1";

    /// <summary>A list field: one text split at line breaks, commas and blanks.</summary>
    protected static string[] List(DataSnapshot record, string field) =>
        record.HasChild(field) ? Text(record.Child(field)).Split(new[] { '\n', '\r', ',', ' ' }, StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
}
