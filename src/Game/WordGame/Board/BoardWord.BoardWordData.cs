/*
 * Holds the record behind a board slot: its kind, the full word, and the text as shown, where
 * hidden letters are mask characters. Opening a letter changes only the shown text, so the full
 * word serves as the record's identity throughout. The copy methods give independent records,
 * which lets a slot change its own without touching the caller's.
 */
using System.Text.Json.Serialization;

namespace Game.WordGame.Board;

/// <summary>The board-word record and its kinds, stored in the player's saved boards.</summary>
public partial class BoardWord
{
    /// <summary>The character a hidden letter shows as.</summary>
    public const char MASK_CHAR = '_';

    /// <summary>
    /// The numbers are written out because an enum saved as its number is read back by that number;
    /// renumbering or reusing one would change the kind of such saved words.
    /// </summary>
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
    public sealed class BoardWordData : IEquatable<BoardWordData>
    {
        public BoardWordType Type { get; set; }
        public string UnmaskedText { get; set; } = "";
        public string MaskedText { get; set; } = "";

        /// <summary>
        /// System.Text.Json creates the record through this constructor and then fills the settable
        /// properties.
        /// </summary>
        public BoardWordData() { }

        public BoardWordData(BoardWordType type, string unmaskedText, string maskedText)
        {
            Type = type;
            UnmaskedText = unmaskedText;
            MaskedText = maskedText;
        }

        /// <summary>A record whose hidden kinds start with every letter masked.</summary>
        public BoardWordData(BoardWordType type, string unmaskedText)
        {
            Type = type;
            UnmaskedText = unmaskedText ?? "";
            // Masked with "cat" gives "___", one mask per letter, while Default with "cat" gives
            // "cat".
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

        public BoardWordData Copy() => new(Type, UnmaskedText, MaskedText);

        public BoardWordData Clone() => Copy();

        /// <summary>
        /// Ordinal comparison is case-sensitive, and the kind and opened letters are ignored: a
        /// Hinted "c__" equals a Default "cat" when both have the full word "cat".
        /// </summary>
        public bool Equals(BoardWordData? other) => other is not null && string.Equals(UnmaskedText, other.UnmaskedText, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is BoardWordData d && Equals(d);

        /// <summary>
        /// Hashes the same text that equality compares. That text is settable, so changing it while
        /// the record is a key in a hash set or dictionary makes the record unfindable there.
        /// </summary>
        public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(UnmaskedText ?? "");

        public override string ToString() => $"{Type}:{UnmaskedText}/{MaskedText}";
    }
}
