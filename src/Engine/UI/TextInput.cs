/*
 * Edits one line of text with two indices into it, the caret and the anchor; whatever lies between
 * them is the selection. Keys, typing and pasting go through MoveCaret, Insert and Erase, and
 * changes of the text end in SetText, which updates the labels, keeps the indices in range and
 * raises TextChanged. ArrangeChildren then measures the text, scrolls it sideways so the caret
 * stays visible and places the label and caret. Display and measuring both use Shown, so clicks
 * and the caret line up with the dots of a masked field.
 */
using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A one-line text field: takes keyboard focus when pressed; typing inserts at the caret or replaces the
/// selection; Shift with the arrows, Home and End selects; Backspace and Delete erase; Ctrl+A, C, X and V
/// select all, copy, cut and paste through the clipboard; Enter submits. A masked field (a password) shows one
/// dot per character, and neither its text nor a part of it leaves the field: no copy or cut, and what it shows to
/// scripts and UI dumps is the dots.
/// </summary>
public class TextInput : Image, IPointerDownHandler, IKeyboardHandler
{
    /// <summary>
    /// Left and right margin of the text. Hit testing, layout and the selection drawing all use it
    /// and have to agree.
    /// </summary>
    private const float Inset = 12;
    private string _text = "";
    /// <summary>
    /// Positions in UTF-16 units, from 0 to the text's length. The anchor is the end of the
    /// selection that stays put; equal values mean nothing is selected.
    /// </summary>
    private int _caret, _anchor;
    /// <summary>
    /// Width of text hidden past the left edge, in the field's own units.
    /// </summary>
    private float _scroll;
    private float _blink;
    private bool _masked;

    public TextInput(string? name = null, string placeholder = "") : base(name, Color.White)
    {
        CornerRadius = UiTheme.ButtonRadius;
        OutlineColor = UiTheme.Disabled;
        ClipChildren = true;
        SizeDelta = new Vector2(300, UiTheme.MinTouchTarget);
        // Rich text is off so that typed tags show as plain characters.
        TextLabel = Add(new Label(Name + "Value", "", UiTheme.Body, UiTheme.TextOnPanel) { Wrap = false, RichText = false, Align = TextAlign.Left });
        PlaceholderLabel = Add(new Label(Name + "Placeholder", placeholder, UiTheme.Body, UiTheme.Disabled) { Wrap = false, RichText = false, Align = TextAlign.Left, Ellipsis = true });
        PlaceholderLabel.Stretch(Inset, 0, Inset, 0);
        Caret = Add(new Image(Name + "Caret", UiTheme.TextOnPanel) { RaycastTarget = false, Active = false });
    }

    public Label TextLabel { get; }
    public Label PlaceholderLabel { get; }
    public Image Caret { get; }
    public Color SelectionColor { get; set; } = UiTheme.Secondary.WithAlpha(0.3f);
    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; private set; }

    /// <summary>The dot a masked field shows for each character.</summary>
    public const char MaskChar = '\u2022';

    public bool Masked
    {
        get => _masked;
        set
        {
            if (_masked == value) return;
            _masked = value;
            TextLabel.Text = Shown;
            MarkLayoutDirty();
        }
    }

    /// <summary>What the field shows: the text, or as many dots as it has characters.</summary>
    private string Shown => _masked ? new string(MaskChar, _text.Length) : _text;

    public string Text
    {
        get => _text;
        // Null becomes empty text. Setting the same text again still moves the caret to the end
        // but raises no event.
        set => SetText(value ?? "", notify: true, caretToEnd: true);
    }

    public string Placeholder { get => PlaceholderLabel.Text; set => PlaceholderLabel.Text = value; }
    public int CaretIndex => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionLength => Math.Abs(_caret - _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    public event Action<string>? TextChanged;
    public event Action<string>? Submitted;

    public override string? DisplayText => Shown;

    private IClipboard? Clipboard => Root?.Events.Clipboard;
    private IRenderer Measurer => Root?.Renderer ?? UiRoot.FallbackMeasurer;

    /// <summary>Puts the caret at <paramref name="index"/>; with <paramref name="select"/> the selection runs from the old anchor.</summary>
    public void MoveCaret(int index, bool select = false)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        // Keeps the caret from landing inside a surrogate pair. With no selection the anchor is
        // the old caret, so the comparison gives the direction: with a pair at 1 and 2, Right from
        // 1 goes on to 3 and Left from 3 goes back to 1.
        if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret += index > _anchor ? 1 : -1;
        if (!select) _anchor = _caret;
        // Restarts the blink so the caret shows right after a move.
        _blink = 0;
        MarkLayoutDirty();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        MarkLayoutDirty();
    }

    /// <summary>Inserts at the caret, replacing the selection; line breaks and control characters are dropped.</summary>
    public void Insert(string s)
    {
        var clean = new StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) clean.Append(ch);
        var add = clean.ToString();
        int start = SelectionStart;
        // The selection goes before the limit is checked, so it makes room: with a limit of 5 and
        // three characters of "hello" selected, three new ones fit.
        var rest = _text.Remove(start, SelectionLength);
        if (CharacterLimit > 0 && rest.Length + add.Length > CharacterLimit)
            add = add[..Math.Max(0, CharacterLimit - rest.Length)];
        // Typing into a full field ends here. With a selection it goes on even when nothing is
        // added, which is how Erase and cut delete.
        if (add.Length == 0 && SelectionLength == 0) return;
        // Set before SetText, because that raises TextChanged and handlers should see the caret
        // after the inserted text.
        _caret = _anchor = start + add.Length;
        SetText(rest.Insert(start, add), notify: true, caretToEnd: false);
    }

    private void SetText(string value, bool notify, bool caretToEnd)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared before the field is overwritten, so that only real changes raise the event.
        bool changed = value != _text;
        _text = value;
        TextLabel.Text = Shown;
        PlaceholderLabel.Active = value.Length == 0;
        if (caretToEnd) _caret = _anchor = value.Length;
        _caret = Math.Min(_caret, value.Length);
        _anchor = Math.Min(_anchor, value.Length);
        MarkLayoutDirty();
        // Comes last, when text, labels and indices agree, so a handler may read them or set the
        // text again.
        if (changed && notify) TextChanged?.Invoke(value);
    }

    private void Erase(bool forward)
    {
        if (HasSelection) { Insert(""); return; }
        if (forward)
        {
            if (_caret >= _text.Length) return;
            // A surrogate pair is one visible character and is erased as two units, otherwise half
            // of it would stay behind.
            int n = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
            SetText(_text.Remove(_caret, n), true, false);
        }
        else
        {
            if (_caret == 0) return;
            int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
            // The caret steps back first, so the removal starts at it and the caret is already
            // right when TextChanged is raised.
            _caret -= n;
            _anchor = _caret;
            SetText(_text.Remove(_caret, n), true, false);
        }
    }

    public void OnFocus()
    {
        IsFocused = true;
        _blink = 0;
        Caret.Active = true;
        OutlineColor = UiTheme.Secondary;
    }

    public void OnBlur()
    {
        IsFocused = false;
        _anchor = _caret;
        OutlineColor = UiTheme.Disabled;
        Caret.Active = false;
    }

    public void OnKey(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            // Without Shift, an arrow collapses a selection to its own side instead of moving one
            // step: for 2 to 5, Left goes to 2 and Right to 5.
            case Key.Left: MoveCaret(HasSelection && !shift ? SelectionStart : _caret - 1, shift); break;
            case Key.Right: MoveCaret(HasSelection && !shift ? SelectionStart + SelectionLength : _caret + 1, shift); break;
            case Key.Home: MoveCaret(0, shift); break;
            case Key.End: MoveCaret(_text.Length, shift); break;
            case Key.Backspace: Erase(false); break;
            case Key.Delete: Erase(true); break;
            case Key.Enter: Submitted?.Invoke(_text); break;
            case Key.A when ctrl: SelectAll(); break;
            case Key.C when ctrl: if (HasSelection && !_masked) Clipboard?.SetText(SelectedText); break;
            case Key.X when ctrl:
                if (HasSelection && !_masked)
                {
                    // Copied before Insert removes it, since SelectedText is read from the current
                    // text.
                    Clipboard?.SetText(SelectedText);
                    Insert("");
                }
                break;
        }
    }

    public void OnText(string text) => Insert(text);

    /// <summary>
    /// Insert would drop line breaks and join the words around them, so they become spaces here.
    /// Removing the carriage returns first makes a CR LF pair one space.
    /// </summary>
    public void OnPaste(string text) => Insert(text.Replace("\r", "").Replace('\n', ' '));

    public void OnPointerDown(PointerEvent e)
    {
        var local = CanvasToLocal(e.Position);
        // Reverses the label's placement: 50 from the left edge with 30 scrolled away is 50 - 12 +
        // 30 = 68 into the text.
        float x = local.X - LocalRectRaw.X - Inset + _scroll;
        MoveCaret(IndexAt(x));
    }

    private int IndexAt(float x)
    {
        var m = Measurer;
        var shown = Shown;
        float prev = 0;
        for (int i = 1; i <= shown.Length; i++)
        {
            float w = m.MeasureText(shown.AsSpan(0, i), TextLabel.FontSize, TextLabel.Weight).X;
            // The caret goes to the nearer side of a character. With prefix widths 10 and 18, an x
            // of 13 is left of the midpoint 14 and gives index 1.
            if (x < (prev + w) / 2) return i - 1;
            prev = w;
        }
        return _text.Length;
    }

    private float PrefixWidth(int i) => i <= 0 ? 0 : Measurer.MeasureText(Shown.AsSpan(0, Math.Min(i, _text.Length)), TextLabel.FontSize, TextLabel.Weight).X;

    protected override void ArrangeChildren()
    {
        var r = LocalRectRaw;
        float room = MathF.Max(1, r.Width - 2 * Inset);
        float full = PrefixWidth(_text.Length);
        float caretX = PrefixWidth(_caret);
        // Scrolls just enough to show the caret: with room for 276 and the caret at 400, the
        // scroll becomes 124.
        if (caretX - _scroll > room) _scroll = caretX - room;
        if (caretX - _scroll < 0) _scroll = caretX;
        // Pulls the text back after it gets shorter, so no gap is left at the right; text that
        // fits has a scroll of 0.
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, full - room));
        TextLabel.SetLayoutPlacement(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Inset - _scroll, 0), new Vector2(full + 4, r.Height));
        float lineH = Measurer.MeasureText("Ag", TextLabel.FontSize, TextLabel.Weight).Y;
        Caret.SetLayoutPlacement(new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(Inset - _scroll + caretX, 0), new Vector2(2, MathF.Min(r.Height - 8, lineH)));
    }

    protected internal override void OnUpdate(UiFrame frame)
    {
        if (!IsFocused) return;
        // Unscaled time keeps the blink at its pace whatever the game's time scale.
        _blink += frame.UnscaledDeltaTime;
        // one blink a second, well under three a second
        Caret.Visible = !HasSelection && (_blink % 1f) < 0.5f;
    }

    protected internal override void OnDraw(IRenderer r, float alpha)
    {
        base.OnDraw(r, alpha);
        if (!HasSelection || !IsFocused) return;
        // Uses the same prefix widths and scroll as the layout, then scales them below, so the
        // highlight lines up with the characters.
        float x0 = PrefixWidth(SelectionStart), x1 = PrefixWidth(SelectionStart + SelectionLength);
        var rect = WorldRectRaw;
        var s = WorldScaleRaw;
        float h = Measurer.MeasureText("Ag", TextLabel.FontSize, TextLabel.Weight).Y * s.Y;
        r.FillRect(new RectF(rect.X + (Inset - _scroll + x0) * s.X, rect.Center.Y - h / 2, (x1 - x0) * s.X, h), SelectionColor.Fade(alpha));
    }
}
