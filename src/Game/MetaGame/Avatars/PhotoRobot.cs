/*
 * Keeps one table index per part in _current and turns those indices into an avatar id. The
 * constructor builds the id label, copy button, picture and a row of arrows for each Step. An
 * arrow calls Move, which wraps the index within the length Count reads from AvatarsManager's art,
 * and then LoadAvatarView, which rebuilds the id and hands it to both label and picture.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;
using Game.MetaGame.Profile;
using Game.Online.Profile;

namespace Game.MetaGame.Avatars;

/// <summary>
/// The avatar constructor, for making ids by hand: arrows step through ten parts of a male avatar, the picture
/// and its id follow every step, and a button copies the id. It writes nothing to the player's data. Its ids
/// carry 002-001-001 at positions 12 to 14 (no facial hair) and random "off" values at 9, 15 and 16, which
/// change the text but never the picture.
/// </summary>
public sealed class PhotoRobot : Widget
{
    /// <summary>
    /// The numeric values matter: they index _current, set the order of the rows, and for Skin to
    /// EyeBrows are also the positions in the id array.
    /// </summary>
    public enum Step { Skin, Clothing, ClothingColor, ClothingGraph, Mouth, Eyes, EyeBrows, Hair, HairColor, CircleColor }

    /// <summary>
    /// Zero-based indices, one slot per Step; the id uses the same numbers plus one.
    /// </summary>
    private readonly int[] _current = new int[10];
    /// <summary>
    /// Pass a seeded Random to get repeatable ids.
    /// </summary>
    private readonly Random _random;

    public PhotoRobot(string name = "PhotoRobot", Random? random = null) : base(name)
    {
        _random = random ?? new Random();
        CurrentIdText = Add(new Label(name + "Id", "", Theme.Caption, Theme.TextOnDark) { RichText = false, Wrap = false, BestFit = true, MinFontSize = 10, MaxFontSize = Theme.Caption });
        CurrentIdText.StretchBottom(24, 56, 0, 0);
        CopyButton = Add(Theme.SecondaryButton(name + "Copy", "Copy id"));
        CopyButton.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, Theme.SecondaryButtonHeight), new Vector2(0.5f, 1));
        CopyButton.Clicked += CopyId;
        AvatarView = Add(new AvatarView(name + "Avatar"));
        AvatarView.Place(Vector2.Zero, new Vector2(0, 8), new Vector2(AvatarsManager.Size, AvatarsManager.Size), Vector2.Zero);
        foreach (var step in Enum.GetValues<Step>())
        {
            int i = (int)step;
            var row = Add(new Widget(name + step));
            row.Place(new Vector2(0, 0), new Vector2(148, i * 40), new Vector2(330, 36), Vector2.Zero);
            var left = row.Add(new Button(name + step + "Left", "<", Theme.PanelOnDark, Theme.Secondary) { CornerRadius = Theme.PillRadius });
            left.Place(Vector2.Zero, Vector2.Zero, new Vector2(44, 36), Vector2.Zero);
            // The loop variable is new on each pass, so every handler keeps its own step.
            left.Clicked += () => Move(step, -1);
            var label = row.Add(new Label(name + step + "Name", step.ToString(), Theme.Caption, Theme.TextOnDark) { RichText = false });
            label.Stretch(52, 0, 52, 0);
            var right = row.Add(new Button(name + step + "Right", ">", Theme.PanelOnDark, Theme.Secondary) { CornerRadius = Theme.PillRadius });
            right.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(44, 36), new Vector2(1, 0));
            right.Clicked += () => Move(step, 1);
        }
        // Must come last, since it writes to the label and picture created above.
        LoadAvatarView();
    }

    public Label CurrentIdText { get; }
    public Button CopyButton { get; }
    public AvatarView AvatarView { get; }
    public string CurrentId { get; private set; } = "";

    public int Index(Step step) => _current[(int)step];

    /// <summary>
    /// Hair counts the short styles only. CircleColor is handled by the default arm, so a new Step
    /// needs an arm of its own.
    /// </summary>
    private static int Count(Step step)
    {
        var a = AvatarsManager.Instance.Art;
        return step switch
        {
            Step.Skin => a.SkinColors.Count,
            Step.Clothing => a.Clothing.Count,
            Step.ClothingColor => a.ClothesColors.Count,
            Step.ClothingGraph => a.ClothingGraphics.Count,
            Step.Mouth => a.Mouth.Count,
            Step.Eyes => a.Eyes.Count,
            Step.EyeBrows => a.Eyebrows.Count,
            Step.Hair => a.ShortHairs.Count,
            Step.HairColor => a.HairsColors.Count,
            _ => a.CircleColors.Count,
        };
    }

    /// <summary>One step up or down through a part's table, wrapping at both ends.</summary>
    public void Move(Step step, int by)
    {
        int n = Count(step);
        // Adding n before the second remainder keeps the result non-negative: with n = 12, going
        // back from 0 gives (-1 + 12) % 12 = 11. An empty table would cause a division by zero.
        _current[(int)step] = ((_current[(int)step] + by) % n + n) % n;
        LoadAvatarView();
    }

    /// <summary>
    /// Draws new random values on every call, so returning to the same parts can still give a
    /// different id text.
    /// </summary>
    public void LoadAvatarView()
    {
        var v = new int[AvatarId.Parts];
        for (int i = 0; i < 7; i++) v[i] = _current[i] + 1;
        v[7] = 2;
        // Next excludes its upper bound, so this gives 2 to 5 and the two draws below give 2 to 4.
        v[8] = _random.Next(2, 6);
        // From here the id position no longer equals the Step value, so each index is placed by
        // name.
        v[9] = _current[(int)Step.Hair] + 1;
        v[10] = _current[(int)Step.HairColor] + 1;
        (v[11], v[12], v[13]) = (2, 1, 1);
        v[14] = _random.Next(2, 5);
        v[15] = _random.Next(2, 5);
        v[16] = _current[(int)Step.CircleColor] + 1;
        CurrentId = AvatarId.Format(v);
        CurrentIdText.Text = CurrentId;
        AvatarView.Load(new UserInfo("test", "", "", CurrentId, 0, UserInfo.MIN_RANK, 0, true));
    }

    /// <summary>
    /// Does nothing while the widget has no root or no clipboard is available.
    /// </summary>
    public void CopyId() => Root?.Events.Clipboard?.SetText(CurrentIdText.Text);

}
