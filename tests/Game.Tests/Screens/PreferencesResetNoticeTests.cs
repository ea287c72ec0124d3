/*
 * Checks that a main scene built after a preferences reset queues one notice, and none when
 * nothing was reset. The reset state is faked through a static delegate, then the scene is built
 * twice on the same fixture.
 */
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class PreferencesResetNoticeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePlayerIsToldOnceThatLocalSettingsWereReset(bool reset)
    {
        using var f = new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
        // Clears what an earlier test left in the static data manager; the finally block does the
        // same for the next one.
        DataManager.ResetForTests();
        DataManager.PreferencesWereReset = () => reset;
        try
        {
            MainSceneScreens.Build(SceneSystem.Current!.ActiveScene!);
            var queue = NotificationsManager.Instance!.Queue;
            Assert.Equal(reset ? 1 : 0, queue.Count(n => n.ID == "local_settings_reset"));
            if (reset)
            {
                var notice = queue.Single(n => n.ID == "local_settings_reset");
                Assert.False(string.IsNullOrEmpty(notice.Subtitle));
                // The subtitle must be real wording, not this raw text.
                Assert.NotEqual("Local settings reset text", notice.Subtitle);
            }
            // A main scene built again in the same run (a restart through loading) does not tell it again.
            MainSceneScreens.Build(SceneSystem.Current!.ActiveScene!);
            Assert.DoesNotContain(NotificationsManager.Instance!.Queue, n => n.ID == "local_settings_reset");
        }
        finally
        {
            DataManager.ResetForTests();
        }
    }
}
