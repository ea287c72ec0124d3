/*
 * Builds a tile as child widgets under Body and changes its look by showing, fading, recolouring
 * or moving them. A click runs through OnClick and OnPick to the owning WordPickable, which
 * decides whether the pick counts and then sets IsPicked back on the tile. Locked and picked are
 * separate flags, so a tile can be both at once. WordPickable.SetText fills in the letter and
 * score and clears the lock.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.LetterRow;

/// <summary>
/// One letter tile: a cream face on a darker bottom edge, lifted and dimmed while picked; a locked tile turns
/// grey at full strength with a padlock, so it never reads as a picked one.
/// </summary>
public class CharTile : Widget, IClickHandler
{
    /// <summary>
    /// WordPickable.UpdateLayout spaces the row by this and EdgeHeight: with its gap of 6, a line
    /// takes 58 + 4 + 6 = 68 units.
    /// </summary>
    public const float TileSize = 58f;
    public const float EdgeHeight = 4f;
    public const float PickLift = 6f;

    private bool _isLocked, _isPicked;

    public CharTile(string? name = null) : base(name ?? "CharTile")
    {
        RaycastTarget = true;
        SetSize(TileSize, TileSize + EdgeHeight);
        Body = Add(new Widget("Body"));
        Body.Stretch();
        var edge = Body.Add(new Image("Edge", Theme.TileEdge) { CornerRadius = Theme.TileRadius });
        // The edge starts EdgeHeight below the top and the faces stop EdgeHeight above the bottom,
        // so 4 units of edge show under a face.
        edge.Stretch(0, EdgeHeight, 0, 0);
        UnPickedObject = Body.Add(new Image("UnPicked", Theme.TileFace) { CornerRadius = Theme.TileRadius });
        UnPickedObject.Stretch(0, 0, 0, EdgeHeight);
        PickedObject = Body.Add(new Image("Picked", Theme.TileFace) { CornerRadius = Theme.TileRadius, Active = false });
        PickedObject.Stretch(0, 0, 0, EdgeHeight);
        LockedObject = Body.Add(new Widget("Locked") { Active = false });
        LockedObject.Stretch();
        LockedObject.Add(new Image("LockedEdge", Theme.LockedTileEdge) { CornerRadius = Theme.TileRadius }).Stretch(0, EdgeHeight, 0, 0);
        LockedObject.Add(new Image("LockedFace", Theme.LockedTileFace) { CornerRadius = Theme.TileRadius }).Stretch(0, 0, 0, EdgeHeight);
        LockedObject.Add(new IconView("LockMark", IconKind.Lock)).Place(Vector2.Zero, new Vector2(4, 4), new Vector2(18, 18));
        CharText = Body.Add(new Label("CharText", "", 30, Theme.TileLetter) { Bold = true });
        CharText.Stretch(0, 0, 0, EdgeHeight);
        CharScore = Body.Add(new Label("CharScore", "", Theme.Caption - 2, Theme.TileLetter) { Active = false, Align = TextAlign.Right });
        CharScore.Place(new Vector2(1, 1), new Vector2(-5, -EdgeHeight - 2), new Vector2(24, 16));
        KeyLetterObject = Body.Add(new Image("KeyLetter", Theme.Hint) { CornerRadius = 4, Active = false });
        KeyLetterObject.Place(new Vector2(0, 0), new Vector2(6, 6), new Vector2(10, 10));
        BoosterLetterObject = Body.Add(new Image("BoosterLetter", Theme.Opponent) { CornerRadius = 5, Active = false });
        BoosterLetterObject.Place(new Vector2(1, 0), new Vector2(-6, 6), new Vector2(10, 10));
        AdditionalImage = Body.Add(new Image("AdditionalImage", Theme.Negative) { CornerRadius = 6, Active = false });
        AdditionalImage.Place(new Vector2(0, 1), new Vector2(5, -EdgeHeight - 4), new Vector2(12, 12));

        Animator = new Animator(this);
        Animator.AddState("Lock Animation", 0.2f, w => Tweens.Float(() => LockedObject.Alpha, a => LockedObject.Alpha = a, 1f, 0.2f, LockedObject));
        Animator.AddState("Unlock Animation", 0.2f, w => Tweens.Float(() => LockedObject.Alpha, a => LockedObject.Alpha = a, 0f, 0.2f, LockedObject));
    }

    public Widget Body { get; }
    public Label CharText { get; }
    public Label CharScore { get; }
    /// <summary>
    /// Set by the row that creates the tile; while it is null, clicks do nothing.
    /// </summary>
    public WordPickable? ParentWord { get; internal set; }
    public Image PickedObject { get; }
    /// <summary>The grey face and padlock of a locked tile.</summary>
    public Widget LockedObject { get; }
    public Image UnPickedObject { get; }
    public Image AdditionalImage { get; }
    public Image KeyLetterObject { get; }
    public Image BoosterLetterObject { get; }

    public string Letter => CharText.Text;

    public bool IsLocked
    {
        get => _isLocked;
        set
        {
            // Setting the same value again must not replay the fade: SetText unlocks each tile it
            // fills, locked or not.
            if (_isLocked == value) return;
            _isLocked = value;
            CharText.Color = value ? Theme.LockedTileLetter : Theme.TileLetter;
            if (value)
            {
                // The lock state fades up to 1, so it starts from transparent; after an unlock the
                // widget stays active at alpha 0.
                LockedObject.Alpha = 0;
                LockedObject.Active = true;
            }
            Animator?.Play(value ? "Lock Animation" : "Unlock Animation");
        }
    }

    /// <summary>
    /// Does not touch the row's list of picked tiles, so a pick from outside must go through OnPick
    /// to keep the two in step.
    /// </summary>
    public bool IsPicked
    {
        get => _isPicked;
        set
        {
            _isPicked = value;
            PickedObject.Active = value;
            UnPickedObject.Active = !value;
            // Read at pick time: the row draws a new colour before the first pick of a word, and
            // later picks reuse it.
            if (value) PickedObject.Color = PlayFieldSounds.CurrentPickedTileColor();
            Body.Alpha = value ? 0.4f : 1f;
            // Only Body moves, so the place the row's layout gave the tile is kept; y grows
            // downwards, hence the minus for a lift.
            Body.AnchoredPosition = new Vector2(0, value ? -PickLift : 0);
        }
    }

    public bool IsKeyLetter { get => KeyLetterObject.Active; set => KeyLetterObject.Active = value; }
    public bool IsBoosterLetter { get => BoosterLetterObject.Active; set => BoosterLetterObject.Active = value; }
    public bool AdditionalImageShow { get => AdditionalImage.Active; set => AdditionalImage.Active = value; }

    public override string? DisplayText => CharText.Text;

    public void OnClick(PointerEvent e) => OnPick();

    public void OnPick() => ParentWord?.OnCharPick(this);

    public void ShowBoosterLetterShowingAnimation()
    {
        // A hidden marker is not animated, so IsBoosterLetter has to be set first.
        if (!BoosterLetterObject.Active) return;
        BoosterLetterObject.Punch(0.4f, 0.4f);
    }
}
