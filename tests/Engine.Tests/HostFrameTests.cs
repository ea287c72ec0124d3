/*
 * Fixes the order of work inside one host frame and the behaviour of a nested dispatcher drain.
 * The recording system, platform and component write to the shared TestHost.Trace, and the test
 * compares that list with the full expected sequence. The trace is static, so it has to be cleared
 * before the frame under test.
 */
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Tests;

public class HostFrameTests
{
    private sealed class RecordingSystem(string name, int order) : IEngineSystem
    {
        public int Order => order;
        public void Update(GameClock clock) => TestHost.Trace.Add($"{name}.Update");
        public void LateUpdate(GameClock clock) => TestHost.Trace.Add($"{name}.LateUpdate");
        public void EndOfFrame(GameClock clock) => TestHost.Trace.Add($"{name}.EndOfFrame");
    }

    private sealed class RecordingPlatform : IPlatform
    {
        public bool IsHeadless => true;
        public bool CloseRequested => false;
        public void BeginFrame(GameClock clock) => TestHost.Trace.Add("platform.Begin");
        public void EndFrame(GameClock clock) => TestHost.Trace.Add("platform.End");
        public void Dispose() { }
    }

    /// <summary>
    /// Starts its routine in Start, so the wait begins and ends within the same first frame, and
    /// the note shows where the end-of-frame phase resumes routines.
    /// </summary>
    private sealed class EndOfFrameWaiter : Probe
    {
        protected override void Start()
        {
            base.Start();
            StartRoutine(Body());
        }
        private System.Collections.IEnumerator Body()
        {
            yield return new WaitForEndOfFrame();
            Note("EndOfFrameWait");
        }
    }

    [Fact]
    public void AFrameRunsItsPhasesInOrderAndEqualOrdersKeepInsertionOrder()
    {
        TestHost.Trace.Clear();
        var dispatcher = new MainThreadDispatcher();
        using var host = new EngineHost(new RecordingPlatform(), new GameClock(manualRealtime: true), dispatcher);
        host.Add(new RecordingSystem("late", 10));
        host.Add(new RecordingSystem("early", -5));
        host.Add(new RecordingSystem("same", 0));
        host.FrameEnded += _ => TestHost.Trace.Add("FrameEnded");
        new GameObject("b").AddComponent<EndOfFrameWaiter>();
        dispatcher.Enqueue(() => TestHost.Trace.Add("dispatched"));
        // Drops anything noted during setup, so the list holds just the one frame.
        TestHost.Trace.Clear();

        // Systems were added as 10, -5, 0 and must run as -5, 0, 10. The game object's own calls
        // fall after "early" and before "same", in the update, late and end-of-frame phases alike.
        host.StepFrames(1);
        Assert.Equal(new[]
        {
            "platform.Begin", "dispatched",
            "early.Update", "b:Start", "b:Update", "same.Update", "late.Update",
            "early.LateUpdate", "b:LateUpdate", "same.LateUpdate", "late.LateUpdate",
            "platform.End",
            "early.EndOfFrame", "b:EndOfFrameWait", "same.EndOfFrame", "late.EndOfFrame",
            "FrameEnded",
        }, TestHost.Trace);
    }

    [Fact]
    public void ADrainFromInsideAnActionLeavesTheBatchIntact()
    {
        var d = new MainThreadDispatcher();
        var ran = new List<string>();
        d.Enqueue(() =>
        {
            ran.Add("first");
            d.Enqueue(() => ran.Add("queued-inside"));
            // The inner drain must run nothing. If it did, "second" or "queued-inside" would run
            // in the middle of "first"; instead the batch goes on, and work queued during it waits
            // for the next outer drain.
            d.Drain();
        });
        d.Enqueue(() => ran.Add("second"));
        d.Drain();
        Assert.Equal(new[] { "first", "second" }, ran);
        d.Drain();
        Assert.Equal(new[] { "first", "second", "queued-inside" }, ran);
    }
}
