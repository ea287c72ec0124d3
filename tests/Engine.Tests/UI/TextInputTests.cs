/*
 * Drives text fields as a user would: typed text, keys and pastes are queued on the harness input,
 * take effect as frames are stepped, and go to the focused field. Each check builds on the text
 * the one before left behind, so the order of steps matters. The second test covers a masked
 * field, which keeps the real text in Text while its label, the clipboard and the UI dump show
 * none of it.
 */
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextInputTests
{
    [Fact]
    public void TypingEditingSelectingAndClipboardWorkThroughTheInputPath()
    {
        using var h = new UiHarness();
        var input = h.Root.Add(new TextInput("Name", "Your name"));
        var changes = new List<string>();
        input.TextChanged += changes.Add;
        h.Tap(input.Rect.Center);
        Assert.True(input.IsFocused);

        h.Input.QueueText("Łódź");
        h.Step(2);
        Assert.Equal("Łódź", input.Text);

        // Steps frames after queueing, so the key has been handled before the next assertion. In
        // expressions the plain name Key now means this function, hence the full Engine.Input.Key
        // in the calls.
        void Key(Key k, bool ctrl = false, bool shift = false)
        {
            h.Input.QueueKey(k, ctrl, shift);
            h.Step(3);
        }

        Key(Engine.Input.Key.Backspace);
        Assert.Equal("Łód", input.Text);
        Key(Engine.Input.Key.Home);
        // Delete takes the char after the caret, which Home has put at the front; Backspace took
        // the one before it.
        Key(Engine.Input.Key.Delete);
        Assert.Equal("ód", input.Text);

        // shift+right selects; typing replaces the selection
        Key(Engine.Input.Key.Right, shift: true);
        Assert.Equal("ó", input.SelectedText);
        h.Input.QueueText("O");
        h.Step(2);
        Assert.Equal("Od", input.Text);
        Assert.Equal(1, input.CaretIndex);

        // select all, cut, paste twice
        Key(Engine.Input.Key.A, ctrl: true);
        Key(Engine.Input.Key.X, ctrl: true);
        Assert.Equal("", input.Text);
        Assert.Equal("Od", ((MemoryClipboard)h.Ui.Events.Clipboard!).Text);
        // The line break is turned into a space, which is the gap in the text checked below.
        h.Input.QueuePaste("Zoë\n");
        h.Step(2);
        Key(Engine.Input.Key.End);
        h.Input.QueuePaste("!");
        h.Step(2);
        Assert.Equal("Zoë !", input.Text);
        // Two moves to the left select the space and the exclamation mark, and one Backspace then
        // removes both.
        Key(Engine.Input.Key.Left, shift: true);
        Key(Engine.Input.Key.Left, shift: true);
        Key(Engine.Input.Key.Backspace);
        Assert.Equal("Zoë", input.Text);
        Assert.Equal("Zoë", changes[^1]);

        // The field holds 3 chars, so there is room for one more: the typed text is cut to fit,
        // not refused as a whole.
        input.CharacterLimit = 4;
        h.Input.QueueText("abc");
        h.Step(2);
        Assert.Equal("Zoëa", input.Text);

        // typing goes nowhere once focus is lost
        h.Tap(new System.Numerics.Vector2(5, 5));
        Assert.False(input.IsFocused);
        h.Input.QueueText("zz");
        h.Step(2);
        Assert.Equal("Zoëa", input.Text);
    }

    [Fact]
    public void AMaskedFieldTakesTheTextButShowsDotsAndLetsNoneOfItOut()
    {
        using var h = new UiHarness();
        var input = h.Root.Add(new TextInput("Password") { Masked = true });
        var clipboard = (MemoryClipboard)h.Ui.Events.Clipboard!;
        // A known text that has to survive: a copy or cut from the masked field would replace it.
        clipboard.Text = "before";
        h.Tap(input.Rect.Center);
        h.Input.QueueText("s3crét");
        h.Step(2);
        h.Input.QueueKey(Key.Backspace, false, false);
        h.Step(3);
        h.Input.QueuePaste("Z!");
        h.Step(2);

        Assert.Equal("s3créZ!", input.Text);
        // Six typed chars, less one deleted, plus two pasted make 7, and the label shows one mask
        // char for each.
        Assert.Equal(new string(TextInput.MaskChar, 7), input.TextLabel.Text);
        Assert.Equal(input.TextLabel.Text, input.DisplayText);
        // Copy and cut are each tried with the whole text selected. Cut must also leave the field
        // as it is, or the text would be lost without reaching the clipboard.
        foreach (var k in new[] { Key.C, Key.X })
        {
            h.Input.QueueKey(Key.A, true, false);
            h.Step(3);
            h.Input.QueueKey(k, true, false);
            h.Step(3);
        }
        Assert.Equal("before", clipboard.Text);
        Assert.Equal("s3créZ!", input.Text);
        var dump = Engine.Automation.UiDump.ToJson(h.Root);
        Assert.DoesNotContain("s3cr", dump);
        Assert.Contains(input.TextLabel.Text, System.Text.RegularExpressions.Regex.Unescape(dump));
        // The bundled font must draw the dot, or the field would show empty boxes.
        Assert.True(Engine.Rendering.FontMetrics.For(Engine.Rendering.FontWeight.Regular).HasGlyph(TextInput.MaskChar));

        // Masking changes only what is shown; the text itself was kept all along.
        input.Masked = false;
        Assert.Equal("s3créZ!", input.DisplayText);
    }
}
