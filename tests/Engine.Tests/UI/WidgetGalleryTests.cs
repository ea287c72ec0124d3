/*
 * Builds the widget gallery on a headless UI and lets a text script tap through it, then checks
 * the script's outcome and what was drawn.
 */
using Engine.Automation;
using Engine.UI.Demo;

namespace Engine.Tests.UI;

public class WidgetGalleryTests
{
    [Fact]
    public void GalleryBuildsDrawsAndAnswersAScript()
    {
        using var h = new UiHarness();
        WidgetGallery.Build(h.Root);
        var runner = ScriptRunner.FromText(h.Host, h.Ui, """
            frames 30
            expect Привет, мир
            tap Play
            expect Play tapped
            tap GalleryLanguage
            tap Русский
            expect Русский
            tap GallerySound
            expect Sound off
            """);
        // At 60 frames a second this is 15 s, which must cover the script's own 30-frame wait and
        // each later step.
        h.Step(900);
        Assert.False(runner.Failed, runner.Failure);
        Assert.True(runner.Finished);
        Assert.Equal(0, h.Renderer.ClipDepth);
        Assert.Contains(h.Renderer.Texts, t => t.Contains("Zoë"));
    }
}
