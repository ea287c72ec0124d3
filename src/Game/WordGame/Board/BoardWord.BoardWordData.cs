using System.Text.Json.Serialization;

namespace Game.WordGame;

public partial class BoardWord
{
    /// <summary>The character a hidden letter shows as.</summary>
    public const char MASK_CHAR = '_';

    public sealed partial class BoardWordData : IEquatable<BoardWordData>
    {
        /// <summary>A record whose hidden kinds start with every letter masked.</summary>
        public BoardWordData(BoardWordType type, string unmaskedText)
        {
            Type = type;
            UnmaskedText = unmaskedText ?? "";
            MaskedText = StartsMasked(type) ? new string(MASK_CHAR, UnmaskedText.Length) : UnmaskedText;
        }

        public static bool StartsMasked(BoardWordType type) => type is BoardWordType.Opponent or BoardWordType.Masked
            or BoardWordType.Hinted or BoardWordType.HintedOpponent or BoardWordType.Halfword or BoardWordType.HalfwordOpponent;

        [JsonIgnore]
        public int SymbolsNumber => UnmaskedText.Length;

        [JsonIgnore]
        public int MaskedSymbolsNumber
        {
            get
            {
                if (string.IsNullOrEmpty(MaskedText)) return 0;
                int n = 0;
                foreach (char c in MaskedText) if (c == MASK_CHAR) n++;
                return n;
            }
        }

        public BoardWordData Clone() => Copy();

        public bool Equals(BoardWordData? other) => other is not null && string.Equals(UnmaskedText, other.UnmaskedText, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is BoardWordData d && Equals(d);

        public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(UnmaskedText ?? "");

        public override string ToString() => $"{Type}:{UnmaskedText}/{MaskedText}";
    }
}
