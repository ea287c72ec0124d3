namespace Game.Online.Events;

/// <summary>The data-processing consent question, queued after a remote-configuration fetch asks for it.</summary>
public sealed class RequestGDPRConsentEventArgs : FirebaseEventArgs
{
    public RequestGDPRConsentEventArgs() => ID = "request_gdpr_consent";

    /// <summary>Asking is done by the consent screen, which comes with the screen framework.</summary>
    public override void Process() { }
}
