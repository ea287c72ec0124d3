/*
 * Gathers form fields and holds back Send until a subclass marks the form filled; RequestBase then
 * runs the one-shot send and calls GetRequest for the POST.
 */
using Engine.Core;

namespace Game.Online.RemoteConfig.Requests;

/// <summary>A form POST to the server address; refuses to send until its form is filled.</summary>
public abstract class RequestPostBase : RequestBase
{
    /// <summary>
    /// AddField leaves this false; the subclass must set it, as CustomSettingsRequest.Fill does.
    /// </summary>
    protected bool _formFilled;
    private List<KeyValuePair<string, string>>? _form;

    protected List<KeyValuePair<string, string>> Form => _form ??= new List<KeyValuePair<string, string>>();

    public void AddField(string fieldName, string value) => Form.Add(new KeyValuePair<string, string>(fieldName, value));

    public override void Send()
    {
        // Returning before base.Send keeps the state at Forming, so a later Send can still
        // succeed.
        if (!_formFilled)
        {
            Log.Error("request " + URL + " haven't filled with data");
            return;
        }
        base.Send();
    }

    protected override HttpRequestSpec GetRequest() =>
        new("POST", ServerAddress + URL, RequestTimeout, Form: Form);
}
