using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Game.Foundation;

namespace Game.WordGame.LetterRow;

/// <summary>
/// The row of letter tiles the player builds a word from. It only holds and shows letters and reports every
/// change of the pick; the screens decide what a word means.
/// </summary>
public class WordPickable : Widget
{
    public const int DefaultCapacity = 16;
    public const int TilesPerLine = 8;
    public const float Gap = 6f;

    private readonly List<CharTile> _chars = new();
    private readonly List<CharTile> _selectedChars = new();

    public WordPickable(string? name = null, int capacity = DefaultCapacity) : base(name ?? "WordPickable")
    {
        for (int i = 0; i < capacity; i++)
        {
            var tile = Add(new CharTile("Tile" + i.ToString(CultureInfo.InvariantCulture)) { ParentWord = this, Active = false });
            _chars.Add(tile);
        }
    }

    /// <summary>Raised with the old and the new picked text on every pick, unpick and reset.</summary>
    public event Action<string, string> OnWordChanged = delegate { };

    public IReadOnlyList<CharTile> Chars => _chars;
    public IReadOnlyList<CharTile> SelectedCharTiles => _selectedChars;

    /// <summary>The last word laid on the row.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The lower-case letters of every shown, unlocked tile, in row order.</summary>
    public string AvailableWord
    {
        get
        {
            var chars = new System.Text.StringBuilder();
            foreach (var t in _chars)
                if (t.Active && !t.IsLocked) chars.Append(t.Letter.ToLowerInvariant());
            return chars.ToString();
        }
    }

    public void SetText(string text, IReadOnlyDictionary<string, int>? scores = null)
    {
        Text = text ?? "";
        string letters = Text.ToLowerInvariant();
        int n = Math.Min(_chars.Count, letters.Length);
        for (int i = 0; i < n; i++)
        {
            var tile = _chars[i];
            string letter = letters[i].ToString();
            tile.Active = true;
            tile.CharText.Text = letter.ToUpperInvariant();
            tile.IsBoosterLetter = false;
            tile.IsLocked = false;
            if (scores != null)
            {
                tile.CharScore.Active = true;
                tile.CharScore.Text = scores.TryGetValue(letter, out var s) ? s.ToString(CultureInfo.InvariantCulture) : "";
            }
            else tile.CharScore.Active = false;
        }
        for (int i = n; i < _chars.Count; i++) _chars[i].Active = false;
        UpdateLayout();
    }

    public void OnCharPick(CharTile tile)
    {
        // A locked tile is out of play until it is unlocked; one picked before the lock can still be taken back.
        if (tile.IsLocked && !tile.IsPicked) return;
        if (_selectedChars.Count == 0)
        {
            PlayFieldSounds.NextPickedTileColor();
            Pick(tile);
            OnWordChanged("", GetPickedText());
            PlayFieldSounds.LetterClick();
            return;
        }
        if (tile.IsPicked)
        {
            if (_selectedChars[^1] != tile) return;
            string old = GetPickedText();
            tile.IsPicked = false;
            _selectedChars.RemoveAt(_selectedChars.Count - 1);
            OnWordChanged(old, GetPickedText());
            PlayFieldSounds.LetterUnclick();
            return;
        }
        string before = GetPickedText();
        Pick(tile);
        OnWordChanged(before, GetPickedText());
        PlayFieldSounds.LetterClick();
    }

    private void Pick(CharTile tile)
    {
        tile.IsPicked = true;
        _selectedChars.Add(tile);
    }

    public void RemoveLastChar()
    {
        if (_selectedChars.Count == 0) return;
        OnCharPick(_selectedChars[^1]);
    }

    /// <summary>The language whose word data the row holds: typed letters are folded as its words were.</summary>
    public Func<string> Language { get; set; } = () => GameLanguage.Code;

    /// <summary>
    /// Keyboard picking: a typed letter is folded as the word data folds it and takes the first free shown tile of
    /// each letter it folds into ("ß" takes two free "s" tiles); when those tiles are not all free nothing is picked.
    /// </summary>
    public bool PickLetter(string letter)
    {
        if (string.IsNullOrEmpty(letter) || !char.IsLetter(letter[0])) return false;
        string? folded = LetterFolding.Fold(Language(), letter);
        if (string.IsNullOrEmpty(folded)) return false;
        var tiles = new List<CharTile>(folded.Length);
        foreach (char f in folded)
        {
            var tile = _chars.FirstOrDefault(t => t.Active && !t.IsPicked && !t.IsLocked && !tiles.Contains(t)
                && t.Letter.Length == 1 && char.ToLowerInvariant(t.Letter[0]) == f);
            if (tile == null) return false;
            tiles.Add(tile);
        }
        foreach (var t in tiles) OnCharPick(t);
        return true;
    }

    /// <summary>The keyboard on a computer: typed letters pick tiles, Backspace takes the last one back.</summary>
    public void TakeKeyboard(InputState input)
    {
        foreach (char c in input.Text) PickLetter(c.ToString());
        if (input.IsKeyPressed(Key.Backspace)) RemoveLastChar();
    }

    public void ResetSelected()
    {
        string old = GetPickedText();
        foreach (var t in _selectedChars) t.IsPicked = false;
        _selectedChars.Clear();
        OnWordChanged(old, "");
    }

    /// <summary>The labels of the picked tiles in pick order, upper case as shown.</summary>
    public string GetPickedText() => string.Concat(_selectedChars.Select(t => t.Letter));

    public void SetKeyLetter(string letter)
    {
        foreach (var t in _chars) t.IsKeyLetter = string.Equals(t.Letter, letter, StringComparison.OrdinalIgnoreCase);
    }

    public void ResetKeyLetter()
    {
        foreach (var t in _chars) t.IsKeyLetter = false;
    }

    /// <summary>Places the shown tiles: up to eight a line, lines balanced and centred in the row's own size.</summary>
    public void UpdateLayout()
    {
        var shown = _chars.Where(t => t.Active).ToList();
        int n = shown.Count;
        if (n > 0)
        {
            float width = SizeDelta.X, height = SizeDelta.Y;
            int lines = (n + TilesPerLine - 1) / TilesPerLine;
            int perLine = (n + lines - 1) / lines;
            float lineHeight = CharTile.TileSize + CharTile.EdgeHeight + Gap;
            float top = (height - (lines * lineHeight - Gap)) / 2;
            for (int i = 0; i < n; i++)
            {
                int line = i / perLine, col = i % perLine;
                int inLine = Math.Min(perLine, n - line * perLine);
                float lineWidth = inLine * CharTile.TileSize + (inLine - 1) * Gap;
                float x = (width - lineWidth) / 2 + col * (CharTile.TileSize + Gap);
                shown[i].Place(Vector2.Zero, new Vector2(x, top + line * lineHeight),
                    new Vector2(CharTile.TileSize, CharTile.TileSize + CharTile.EdgeHeight), Vector2.Zero);
            }
        }
        MarkLayoutDirty();
    }
}
