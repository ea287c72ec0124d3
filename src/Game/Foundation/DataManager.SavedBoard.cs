using System.Globalization;
using System.Text.Json;
using Engine.Storage;
using Game.WordGame;
using Game.WordGame.Board;
using BoardWordData = Game.WordGame.Board.BoardWord.BoardWordData;

namespace Game.Foundation;

public partial class DataManager
{
    /// <summary>
    /// One saved board as stored: the list under its key, and the records saved one at a time since that list was
    /// written, each under the list's key followed by "#" and the record's position on the board. Boards written
    /// before records were saved singly are a list alone and read unchanged.
    /// </summary>
    private sealed class SavedBoard
    {
        private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
        private readonly SortedSet<int> _recordKeys = new();

        /// <summary>The board, duplicates dropped after their first occurrence; the store's own copies.</summary>
        public List<BoardWordData> Records { get; } = new();

        /// <summary>Per record, the board's own record it was last saved from (null when read from the store).</summary>
        private readonly List<BoardWordData?> _sources = new();

        public bool HasRecordKeys => _recordKeys.Count > 0;

        /// <summary>Kept in step with single records added or changed; dropped on a rewrite and counted again when next asked.</summary>
        private FoundWordCounts? _counts;

        public FoundWordCounts FoundCounts
        {
            get
            {
                var culture = CultureInfo.CurrentCulture;
                if (_counts != null && Equals(_counts.Culture, culture)) return _counts;
                _counts = new FoundWordCounts(culture);
                foreach (var r in Records) _counts.Add(IsFound(r), r.UnmaskedText);
                return _counts;
            }
        }

        private static bool IsFound(BoardWordData r) => r.Type == BoardWord.BoardWordType.Default;

        /// <summary>The list itself is stored (a board saved for the first time is written as a list).</summary>
        private bool _listed;

        public static string RecordKey(string saveKey, int position) =>
            saveKey + "#" + position.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// The board from its stored list and the records saved beside it. A saved record replaces the listed
        /// record of the same word or else follows the list, so records left behind by a board written whole
        /// (a run stopped between the two writes) change no word's place and lose none.
        /// </summary>
        public static SavedBoard Read(string saveKey, List<BoardWordData> listed)
        {
            var board = new SavedBoard { _listed = Prefs.HasKey(saveKey) };
            foreach (var w in listed)
                if (board._texts.Add(w.UnmaskedText))
                {
                    board.Records.Add(w.Copy());
                    board._sources.Add(null);
                }
            for (int i = 0; ; i++)
            {
                var key = RecordKey(saveKey, i);
                if (!Prefs.HasKey(key))
                {
                    if (i >= listed.Count) break;
                    continue;
                }
                board._recordKeys.Add(i);
                if (ParseRecord(key, Prefs.GetString(key, "")) is not { } record) continue;
                if (board._texts.Add(record.UnmaskedText))
                {
                    board.Records.Add(record);
                    board._sources.Add(null);
                }
                else board.Records[board.Records.FindIndex(r => r.UnmaskedText == record.UnmaskedText)] = record;
            }
            return board;
        }

        private static BoardWordData? ParseRecord(string key, string json)
        {
            try
            {
                var d = JsonSerializer.Deserialize<BoardWordData>(json);
                if (d != null) return new BoardWordData(d.Type, d.UnmaskedText ?? "", d.MaskedText ?? "");
            }
            catch (JsonException e)
            {
                ReportBadStoredJson(key, e);
            }
            return null;
        }

        /// <summary>
        /// Writes the difference when <paramref name="words"/> is this board with records changed in place and
        /// records added at the end; false, with nothing written, for any other change.
        /// </summary>
        public bool TrySaveChanges(string saveKey, IEnumerable<BoardWordData> words)
        {
            if (!_listed) return false;
            // First pass only compares, so that a board that has to be written whole is left untouched.
            int k = 0;
            List<(int At, BoardWordData Record)>? changed = null;
            List<BoardWordData>? added = null;
            foreach (var w in words)
            {
                if (k < Records.Count)
                {
                    // A board changes a record by replacing it, so the very record this one was saved from has not
                    // changed: the usual save looks into no record but the new one, however full the board.
                    if (!ReferenceEquals(w, _sources[k]))
                    {
                        var r = Records[k];
                        if (!string.Equals(r.UnmaskedText, w.UnmaskedText, StringComparison.Ordinal)) return false;
                        if (r.Type != w.Type || !string.Equals(r.MaskedText, w.MaskedText, StringComparison.Ordinal))
                        {
                            (changed ??= new()).Add((k, w));
                            if (changed.Count > MaxChangedInPlace) return false;
                        }
                        else _sources[k] = w;
                    }
                    k++;
                }
                else if (!_texts.Contains(w.UnmaskedText) && !IsIn(added, w.UnmaskedText)) (added ??= new()).Add(w);
            }
            if (k < Records.Count) return false;
            if (changed != null)
                foreach (var (at, w) in changed)
                {
                    var r = Records[at];
                    _counts?.Remove(IsFound(r), r.UnmaskedText);
                    _counts?.Add(IsFound(w), w.UnmaskedText);
                    Records[at] = w.Copy();
                    _sources[at] = w;
                    WriteRecord(saveKey, at);
                }
            if (added != null)
                foreach (var w in added)
                {
                    _texts.Add(w.UnmaskedText);
                    Records.Add(w.Copy());
                    _sources.Add(w);
                    _counts?.Add(IsFound(w), w.UnmaskedText);
                    WriteRecord(saveKey, Records.Count - 1);
                }
            return true;
        }

        // A board saved whole after a sort or a removal is cheaper than many single records.
        private const int MaxChangedInPlace = 4;

        /// <summary>True when an earlier record of the appended tail already has the text (the same word twice).</summary>
        private static bool IsIn(List<BoardWordData>? added, string text)
        {
            if (added == null) return false;
            foreach (var a in added)
                if (string.Equals(a.UnmaskedText, text, StringComparison.Ordinal)) return true;
            return false;
        }

        private void WriteRecord(string saveKey, int position)
        {
            Prefs.SetString(RecordKey(saveKey, position), JsonSerializer.Serialize(Records[position], CompactJson));
            _recordKeys.Add(position);
        }

        /// <summary>Writes the whole board as one list and drops the records saved beside it.</summary>
        public void Rewrite(string saveKey, IEnumerable<BoardWordData> words)
        {
            var list = new List<BoardWordData>();
            _texts.Clear();
            _sources.Clear();
            foreach (var w in words)
                if (_texts.Add(w.UnmaskedText))
                {
                    list.Add(w.Copy());
                    _sources.Add(w);
                }
            Records.Clear();
            Records.AddRange(list);
            _counts = null;
            // One transaction: a kill leaves the old list and its records or the new list alone.
            Prefs.Atomically(() =>
            {
                Prefs.SetString(saveKey, JsonSerializer.Serialize(new BoardWordDataWrapper { datas = list }, CompactJson));
                DeleteRecordKeys(saveKey);
            });
            _listed = true;
        }

        public void DeleteRecordKeys(string saveKey)
        {
            foreach (int i in _recordKeys) Prefs.DeleteKey(RecordKey(saveKey, i));
            _recordKeys.Clear();
        }
    }
}
