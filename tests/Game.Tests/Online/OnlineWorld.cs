using Engine.Core;
using Engine.Storage;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Server;
using Game.Online.Time;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

/// <summary>Process state of the online managers, reset for each test, over a host on the hand-driven clock.</summary>
internal static class OnlineWorld
{
    public static EngineHost Reset()
    {
        FoundationWorld.Reset();
        OnlineServices.Current?.Dispose();
        OnlineServices.Current = null;
        FirebaseCrashlytics.ResetForTests();
        FirebaseSyncer.ResetForTests();
        FirebaseSignInManager.ResetForTests();
        Credentials.ClearForTests();
        DeviceClock.Reset();
        return FoundationWorld.Host();
    }

    /// <summary>
    /// Steps frames, with short real pauses, until the condition holds: answers from the loopback network come in
    /// real time, so the bound is <paramref name="seconds"/> of real time. A wait that runs out names its step.
    /// </summary>
    public static void StepUntil(EngineHost host, string what, Func<bool> condition, double seconds = 10, float frame = StepWaits.Frame)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"step \"{what}\" did not happen within {seconds} s");
            host.Frame(frame);
            Thread.Sleep(2);
        }
    }
}
