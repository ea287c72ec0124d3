using System.Numerics;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.WordGame.LetterRow;

/// <summary>One letter tile: a cream face on a darker bottom edge, lifted and tinted while picked.</summary>
public class CharTile : Widget, IClickHandler
{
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
        edge.Stretch(0, EdgeHeight, 0, 0);
        UnPickedObject = Body.Add(new Image("UnPicked", Theme.TileFace) { CornerRadius = Theme.TileRadius });
        UnPickedObject.Stretch(0, 0, 0, EdgeHeight);
        PickedObject = Body.Add(new Image("Picked", Theme.TileFace) { CornerRadius = Theme.TileRadius, Active = false });
        PickedObject.Stretch(0, 0, 0, EdgeHeight);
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
        Animator.AddState("Lock Animation", 0.2f, w => Tweens.Float(() => Body.Alpha, a => Body.Alpha = a, 0.35f, 0.2f, Body));
        Animator.AddState("Unlock Animation", 0.2f, w => Tweens.Float(() => Body.Alpha, a => Body.Alpha = a, 1f, 0.2f, Body));
    }

    public Widget Body { get; }
    public Label CharText { get; }
    public Label CharScore { get; }
    public WordPickable? ParentWord { get; internal set; }
    public Image PickedObject { get; }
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
            if (_isLocked == value) return;
            _isLocked = value;
            Animator?.Play(value ? "Lock Animation" : "Unlock Animation");
        }
    }

    public bool IsPicked
    {
        get => _isPicked;
        set
        {
            _isPicked = value;
            PickedObject.Active = value;
            UnPickedObject.Active = !value;
            if (value) PickedObject.Color = PlayFieldSounds.CurrentPickedTileColor();
            Body.Alpha = value ? 0.4f : (_isLocked ? 0.35f : 1f);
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
        if (!BoosterLetterObject.Active) return;
        BoosterLetterObject.Punch(0.4f, 0.4f);
    }
}
