/*
 * Sets the hooks LoadingScene.Load calls: before-loading, after-SDKs, consent if needed, then
 * after-load, with progress reported between; Load waits until the consent callback is invoked.
 */
using System.Collections;
using Engine.Scenes;

namespace Game.Foundation.Loading;

/// <summary>What the loading sequence asks of a loading screen.</summary>
public abstract class LoadingCustomizerBase : Behaviour
{
    public abstract void OnRequestGDPRConsent(Action<bool?> consentAction);
    public abstract IEnumerator OnAfterSDKsInitializedCoroutine(bool coldStart);
    public abstract IEnumerator OnBeforeLoadingStartedCoroutine(bool coldStart);
    public abstract void OnProgressChanged(int progress);
    public abstract void OnAfterLoad();
}
