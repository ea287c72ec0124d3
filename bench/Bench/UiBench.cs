/*
 * Times the CPU work of UI frames on a fixed widget tree, with no window or GPU involved. Build
 * fills the UiSystem's root with cards, a header and spacers; Run then steps a manual clock,
 * scrolls, queues taps and times Update plus LateUpdate for each frame. CountingRenderer stands
 * behind the UiSystem and turns drawing into a counter. The result is 0 when the p99 frame stays
 * below 2 ms.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace Bench;

/// <summary>
/// A screen of 1,000 widgets with 300 labels (cards in a scrolling column, some buttons tweening): the CPU cost
/// per frame of input, tweens, widget updates, layout and the draw calls, against a renderer that only counts.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "UI frame of 1,000 widgets / 300 labels: update, layout, draw list (target < 2 ms)";

    /// <summary>
    /// Drawing and clipping calls add one to Calls and do nothing else, so the measured time is the
    /// UI's own and not a graphics driver's.
    /// </summary>
    private sealed class CountingRenderer : IRenderer
    {
        public long Calls;
        public Vector2 ScreenSize => new(1080, 1920);
        public void SetCanvasTransform(float scale, Vector2 offset) { }
        public void Clear(Color color) => Calls++;
        public void FillRect(RectF rect, Color color) => Calls++;
        public void FillRoundedRect(RectF rect, float radius, Color color) => Calls++;
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Calls++;
        public void FillGradient(RectF rect, float radius, Color top, Color bottom) => Calls++;
        public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
        public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) => Calls++;
        public void FillTriangles(ReadOnlySpan<Vector2> points, Color color) => Calls++;
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls++;
        public void DrawTexture(ITexture texture, RectF source, RectF dest, Color tint, float rotationDeg = 0) => Calls++;
        public void DrawTextureNineSlice(ITexture texture, Vector4 border, RectF dest, Color tint) => Calls++;
        public void DrawText(string text, Vector2 position, float size, FontWeight weight, Color color) => Calls++;
        public void FillShadow(RectF rect, float radius, float blur, Color color) => Calls++;
        /// <summary>
        /// Text is measured with real font metrics, because wrapping and best-fit sizing depend on
        /// the sizes returned; a constant here would change the layout work being timed.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontWeight weight) => FontMetrics.For(weight).Measure(text, size);
        public void PushClip(RectF rect) => Calls++;
        public void PopClip() => Calls++;
        public ITexture CreateTexture(int width, int height) => new MemoryTexture(width, height);
        public ITexture? LoadTexture(byte[] encoded) => null;
    }

    public int Run(string[] args)
    {
        // The first argument sets the number of timed frames; without a readable integer it is
        // 2000.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        var renderer = new CountingRenderer();
        var input = new InputState();
        var clock = new GameClock(manualRealtime: true);
        var ui = new UiSystem(renderer, input, new TweenManager());
        var root = ui.Root;
        int widgets = Build(root);
        int labels = root.Descendants().Count(w => w is Label);

        // The name must match the one Build gives its ScrollView.
        var scroll = root.Find<ScrollView>("Scroll")!;
        var times = new double[frames];
        var watch = new Stopwatch();
        // The 200 frames below zero do the same work untimed, so that compilation and first-time
        // costs stay out of the figures. The scroll offset climbs from 0 to 510 in steps of 2 and
        // then jumps back; the mask also works for negative i, as -1 & 255 is 255.
        for (int i = -200; i < frames; i++)
        {
            // A fixed step makes the tree's state depend on the frame number and not on the speed
            // of the machine.
            clock.Step(1 / 60f);
            // keep the tree busy: scroll a little, change a counter, press and release now and then
            scroll.ScrollOffset = new Vector2(0, (i & 255) * 2);
            // Queued before the watch restarts, so handling the tap is timed but queueing it is
            // not.
            if (i % 30 == 0) input.QueueTapLogical(new Vector2(270, 500));
            watch.Restart();
            ui.Update(clock);
            ui.LateUpdate(clock);
            watch.Stop();
            if (i >= 0) times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // Relies on the sort above: with 2000 frames the p99 is times[1979], leaving 20 slower
        // frames, and times[^1] is the maximum.
        double mean = times.Average(), p99 = times[(int)(frames * 0.99) - 1];
        // Calls also grew during the 200 warm-up frames, hence the larger divisor; the division
        // drops the fraction.
        Console.WriteLine($"widgets {widgets}, labels {labels}, draw calls per frame {renderer.Calls / (frames + 200)}");
        Console.WriteLine($"frame cost: mean {mean:0.000} ms, p99 {p99:0.000} ms, max {times[^1]:0.000} ms (target < 2 ms)");
        return p99 < 2.0 ? 0 : 1;
    }

    private static int Build(UiRoot root)
    {
        var bg = root.Add(new Image("Background") { GradientTop = UiTheme.BackgroundTop, GradientBottom = UiTheme.BackgroundBottom });
        bg.Stretch();
        var scroll = bg.Add(new ScrollView("Scroll"));
        scroll.Stretch(0, 80, 0, 0);
        var column = scroll.SetContent(new VerticalLayout("Column") { Spacing = 8, Padding = Padding.All(16), ControlCrossSize = true, FitHeight = true });
        // Running tally that decides how many spacers are needed. It starts with the background,
        // the scroll view and the column.
        int count = 3;
        // The fixed seed gives the same cards a tween on every run, so runs stay comparable.
        var rng = new Random(7);
        for (int i = 0; i < 100; i++)
        {
            var card = column.Add(new Panel("Card" + i) { PreferredHeight = 120 });
            var title = card.Add(new Label("Title" + i, $"Level {i + 1}: <b>СЛОВО</b>", UiTheme.Title) { BestFit = true, MinFontSize = 12, MaxFontSize = 28 });
            title.StretchTop(36, 8, 12, 12);
            var text = card.Add(new Label("Text" + i, "Zoë, Ñandú, Łódź: a line of text that wraps onto a second line in the card", UiTheme.Body));
            text.Stretch(12, 44, 12, 40);
            var stars = card.Add(new HorizontalLayout("Stars" + i) { Spacing = 4 });
            stars.Place(new Vector2(1, 1), new Vector2(-12, -8), new Vector2(84, 24));
            for (int s = 0; s < 3; s++) stars.Add(new Image("Star", UiTheme.Gold) { CornerRadius = 12, SizeDelta = new Vector2(24, 24) });
            var button = card.Add(Button.Primary("Play" + i, "Play"));
            button.Place(new Vector2(0, 1), new Vector2(12, -8), new Vector2(100, 28));
            // Card, two labels, star row, three stars and two for the button make 9, so 100 cards
            // bring the tally to 903.
            count += 1 + 2 + 1 + 3 + 2;
            // About one button in four has its alpha moving to and fro, which keeps tween work in
            // the measured frames.
            if (rng.Next(4) == 0) button.Tweens.Float(() => button.Alpha, v => button.Alpha = v, 0.6f, 1, button).SetLoops(-1, LoopType.Yoyo);
        }
        var header = bg.Add(new HorizontalLayout("Header") { Spacing = 8, Padding = Padding.All(8) });
        header.StretchTop(80);
        for (int i = 0; i < 19; i++)
        {
            var chip = header.Add(new Image("Chip" + i, UiTheme.PanelOnDark) { CornerRadius = 999, SizeDelta = new Vector2(20, 64) });
            chip.Add(new Widget("ChipInner")).Stretch();
            count += 2;
        }
        // The 19 chips with their inner widgets raise the tally from 903 to 941, so 59 spacers are
        // added. They have no height of their own.
        while (count < 1000)
        {
            column.Add(new Widget("Spacer") { PreferredHeight = 0 });
            count++;
        }
        // Returns the count found in the tree, not the tally, so the printed number reflects what
        // was really built.
        return root.Descendants().Count();
    }
}
