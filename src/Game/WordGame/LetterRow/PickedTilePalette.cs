using Engine.Mathx;
using Engine.Rendering;

namespace Game.WordGame.LetterRow;

/// <summary>Soft colours a picked tile takes, one per word, never the same twice in a row.</summary>
public static class PickedTilePalette
{
    private static readonly Color[] Colors =
    {
        Color.Hex("#FFB37A"), Color.Hex("#8FD3B6"), Color.Hex("#9DB4FF"), Color.Hex("#FFD86B"), Color.Hex("#E6A6F0"),
    };
    private static int _index;

    public static Color Current => Colors[_index];

    public static Color Next()
    {
        int next = Rng.Shared.Range(0, Colors.Length - 1);
        _index = next >= _index ? next + 1 : next;
        return Colors[_index];
    }
}
