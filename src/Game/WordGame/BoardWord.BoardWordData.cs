namespace Game.WordGame;

/// <summary>The board-word record and its kinds, stored in the player's saved boards.</summary>
public partial class BoardWord
{
    public enum BoardWordType
    {
        Default = 0,
        Opponent = 1,
        Masked = 2,
        Hinted = 3,
        MyAndOpponent = 4,
        HintedOpponent = 5,
        Halfword = 6,
        HalfwordOpponent = 7,
        Empty = 8,
    }

    /// <summary>One board word; two records are the same word when their unmasked texts are equal.</summary>
    public sealed partial class BoardWordData
    {
        public BoardWordType Type { get; set; }
        public string UnmaskedText { get; set; } = "";
        public string MaskedText { get; set; } = "";

        public BoardWordData() { }

        public BoardWordData(BoardWordType type, string unmaskedText, string maskedText)
        {
            Type = type;
            UnmaskedText = unmaskedText;
            MaskedText = maskedText;
        }

        public BoardWordData Copy() => new(Type, UnmaskedText, MaskedText);
    }
}
