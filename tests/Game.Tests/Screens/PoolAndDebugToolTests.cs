/*
 * Checks the object pool and the log viewer. The pool tests build a pool through one helper, use
 * up or destroy its copies, and look at what the next request returns. The log test feeds lines to
 * the viewer and captures the shared text through a replaced delegate. The pool fills itself
 * during a frame, so its contents can be read only after a step.
 */
using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Debugging;
using Game.Foundation.Pools;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class PoolAndDebugToolTests : GameTest
{
    /// <summary>
    /// The delegate and the growth flag are set before the step, because the pool holds its ten
    /// copies once that frame has run.
    /// </summary>
    private static ObjectPoolerScript Pool(ScreenFixture f, bool grow)
    {
        var p = new GameObject("Pool").AddComponent<ObjectPoolerScript>();
        p.pooledObject = () => new GameObject("Copy");
        p.willGrow = grow;
        f.Step(1);
        return p;
    }

    [Fact]
    public void AFullPoolGrowsOnlyWhenAllowed()
    {
        using var f = new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
        var fixedPool = Pool(f, grow: false);
        Assert.Equal(10, fixedPool.recycledObjects.Count);
        // Only inactive copies are handed out, so activating each one uses the pool up; without
        // that the next request would not be null.
        for (int i = 0; i < 10; i++) fixedPool.PoolObject()!.SetActive(true);
        Assert.Null(fixedPool.PoolObject());

        var growing = Pool(f, grow: true);
        for (int i = 0; i < 10; i++) growing.PoolObject()!.SetActive(true);
        Assert.NotNull(growing.PoolObject());
        Assert.Equal(11, growing.recycledObjects.Count);
    }

    [Fact]
    public void ADestroyedCopyIsReplacedInItsSlot()
    {
        using var f = new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
        var pool = Pool(f, grow: false);
        var first = pool.recycledObjects[0];
        EngineObject.Destroy(first);
        f.Step(1);
        var got = pool.PoolObject();
        Assert.NotSame(first, got);
        Assert.Same(got, pool.recycledObjects[0]);
        Assert.Equal(10, pool.recycledObjects.Count);
    }

    [Fact]
    public void ALineLoggedTwiceShowsTwiceButIsSharedOnce()
    {
        using var viewer = new UILoggerManger();
        string shared = "";
        viewer.Share = (title, text) => shared = title + ":" + text;
        viewer.AddMessage("boom", "at X", LogLevel.Error);
        viewer.AddMessage("boom", "at X", LogLevel.Error);
        viewer.AddMessage("careful", "", LogLevel.Warning);
        Assert.Equal(3, viewer.Rows.Count);
        Assert.Equal(new Engine.Rendering.Color(255, 0, 0), viewer.Rows[0].Color);
        viewer.ShareLog();
        Assert.StartsWith("Logs:", shared);
        // Splitting on a word gives one piece more than its occurrences, so two pieces mean the
        // repeated line was shared once.
        Assert.Equal(1, shared.Split("boom").Length - 1);
    }
}
