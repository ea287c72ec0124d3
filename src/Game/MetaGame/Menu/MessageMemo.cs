using Engine.Localization;
using Engine.UI;
using Game.Foundation.Localization;

namespace Game.MetaGame.Menu;

/// <summary>The menu's line with a random fact: one of the terms of the "MEMO" category in the current language.</summary>
public sealed class MessageMemo
{
    public const string Category = "MEMO";
    private const int Tries = 10;

    public MessageMemo(Label messageText)
    {
        MessageText = messageText;
        Facts = LocalizationService.Current.GetTermsOfCategory(Category).ToList();
        UpdateFact();
    }

    public Label MessageText { get; }
    public List<string>? Facts { get; set; }

    /// <summary>A new random fact; with no facts the line is left as it is.</summary>
    public void UpdateFact()
    {
        if (Facts == null || Facts.Count == 0) return;
        string text = "";
        for (int i = 0; i < Tries; i++)
        {
            text = ScriptLocalization.Get(Facts[Random.Shared.Next(Facts.Count)]) ?? "";
            if (text.Trim().Length > 0) break;
        }
        MessageText.Text = text;
    }
}
