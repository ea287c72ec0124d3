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

    /// <summary>Steps frames (with short real pauses for answers from the network) until the condition holds.</summary>
    public static bool PumpUntil(EngineHost host, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.StepFrames(1);
            Thread.Sleep(2);
        }
        return true;
    }
}
