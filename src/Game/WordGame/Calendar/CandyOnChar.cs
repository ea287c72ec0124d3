using Engine.Core;
using Engine.Mathx;
using Engine.UI;
using Game.WordGame.LetterRow;

namespace Game.WordGame.Calendar;

/// <summary>
/// Candies on the letter tiles of the daily screen: a tile's candy is its extra image. A found word that used a
/// tile with a candy collects it, and the candy flies to the counter.
/// </summary>
public sealed class CandyOnChar
{
    private readonly WordPickable _wordPickable;
    private readonly Func<Widget?> _counter;
    private readonly Widget _flightLayer;
    private readonly List<CharTile> _charsWithCandy = new();

    public CandyOnChar(WordPickable wordPickable, Widget flightLayer, Func<Widget?> counter)
    {
        _wordPickable = wordPickable;
        _flightLayer = flightLayer;
        _counter = counter;
        foreach (var tile in wordPickable.Chars)
        {
            // The extra image holds a drawn candy on this screen, sitting on the tile's top corner.
            var image = tile.AdditionalImage;
            image.Color = Engine.Rendering.Color.Transparent;
            image.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(4, -8), new System.Numerics.Vector2(40, 26), new System.Numerics.Vector2(1, 0));
            image.Add(new CandyView("TileCandy") { RaycastTarget = false }).Stretch();
        }
    }

    public Rng Random { get; set; } = Rng.Shared;

    public IReadOnlyList<CharTile> CharsWithCandy => _charsWithCandy;

    public int LettersWithCandy => _charsWithCandy.Count;

    public void ResetAllCandies()
    {
        foreach (var tile in _charsWithCandy) tile.AdditionalImageShow = false;
        _charsWithCandy.Clear();
    }

    private IEnumerable<CharTile> WordTiles => _wordPickable.Chars.Where(t => t.Active);

    /// <summary>Gives a candy to a random free tile showing <paramref name="letter"/>; false when there is none.</summary>
    public bool CreateCandy(string letter)
    {
        var tile = Shuffled(WordTiles.Where(t => !_charsWithCandy.Contains(t)))
            .FirstOrDefault(t => t.Letter.ToLowerInvariant() == letter);
        if (tile == null) return false;
        _charsWithCandy.Add(tile);
        tile.AdditionalImageShow = true;
        return true;
    }

    /// <summary>The lower-case letter of each tile without a candy, in random order, once per tile.</summary>
    public List<string> LettersWithoutCandy() =>
        Shuffled(WordTiles.Where(t => !_charsWithCandy.Contains(t))).Select(t => t.Letter.ToLowerInvariant()).ToList();

    /// <summary>Collects the candies of the given tiles, in their order: each is counted, then flies to the counter.</summary>
    public void CollectCandyFromCharsTile(IEnumerable<CharTile> tiles, Action onCollectSingle, Action onAnimationEnd)
    {
        foreach (var tile in tiles.ToList())
        {
            if (!_charsWithCandy.Contains(tile)) continue;
            tile.AdditionalImageShow = false;
            _charsWithCandy.Remove(tile);
            var from = tile.AdditionalImage.Rect.Center;
            onCollectSingle();
            Candy.Move(_flightLayer, from, _counter(), onAnimationEnd);
        }
    }

    /// <summary>Collects the candies on tiles showing the given letters, each letter taking at most one candy.</summary>
    public void CollectCandyFromChars(IEnumerable<char> letters, Action onCollectSingle, Action onAnimationEnd)
    {
        foreach (var tile in _charsWithCandy) Log.Info("candy on " + tile.Letter);
        var left = letters.Select(c => char.ToLowerInvariant(c)).ToList();
        var taken = new List<CharTile>();
        foreach (var tile in _charsWithCandy)
        {
            string letter = tile.Letter.ToLowerInvariant();
            if (letter.Length != 1 || !left.Remove(letter[0])) continue;
            taken.Add(tile);
        }
        CollectCandyFromCharsTile(taken, onCollectSingle, onAnimationEnd);
    }

    /// <summary>A random order that keeps no trace of the row's order: each item draws a number, sorted stably.</summary>
    private List<T> Shuffled<T>(IEnumerable<T> items) =>
        items.Select(t => (Item: t, Key: Random.Range(0, int.MaxValue))).OrderBy(p => p.Key).Select(p => p.Item).ToList();
}
