using System.Numerics;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// The game's standard screen motions, as animation parts: pop-ups rise and fade in over a dimming layer,
/// full screens slide and fade. Enter with an ease-out of 0.25 s, leave with an ease-in of 0.2 s.
/// </summary>
public static class DialogAnimations
{
    public const string FROM_MENU_SHOW_ANIMATION = "FROM_MENU_SHOW_ANIMATION";
    public const string HIDE_TO_MENU_ANIMATION = "HIDE_TO_MENU_ANIMATION";

    public static DialogAnimationPart.AnimationsData Data(Vector3[] moves, Vector2[] alpha, Vector3[]? scale = null, Ease? ease = null) => new()
    {
        Moves = moves.ToList(),
        Alpha = alpha.ToList(),
        Scale = (scale ?? []).ToList(),
        MoveEase = ease,
        AlphaEase = ease,
        ScaleEase = ease,
    };

    /// <summary>A pop-up: the card rises 48 units and fades in, the dim fades in; leaving reverses it quicker.</summary>
    public static void AddPopup(AnimatableUI owner, Widget card, Widget? dim)
    {
        float enter = Theme.ScreenEnter, leave = Theme.ScreenLeave;
        owner.AddAnimationPart(new DialogAnimationPart(card,
            Data([new(0, 48, 0), new(0, -48, enter)], [new(1, enter)], null, Ease.OutCubic),
            AnimatableUI.DEFAULT_SHOW_ANIMATION) { StartPosition = new Vector3(card.AnchoredPosition, 0) });
        // The start offset of a part doubles as its start scale, so the small overshoot runs in a part of its own
        // that scales from the card's resting size.
        owner.AddAnimationPart(new DialogAnimationPart(card,
            Data([], [], [new(1.04f, 1.04f, enter * 0.6f), new(1, 1, enter * 0.4f)], Ease.OutCubic),
            AnimatableUI.DEFAULT_SHOW_ANIMATION) { UseStartPosition = false });
        owner.AddAnimationPart(new DialogAnimationPart(card,
            Data([new(0, 0, 0), new(0, 32, leave)], [new(0, leave)], null, Ease.InQuad),
            AnimatableUI.DEFAULT_HIDE_ANIMATION) { StartPosition = new Vector3(card.AnchoredPosition, 1f) });
        if (dim == null) return;
        owner.AddAnimationPart(new DialogAnimationPart(dim, Data([], [new(1, enter)], null, Ease.OutQuad),
            AnimatableUI.DEFAULT_SHOW_ANIMATION) { StartPosition = new Vector3(0, 0, 0) });
        owner.AddAnimationPart(new DialogAnimationPart(dim, Data([], [new(0, leave)], null, Ease.InQuad),
            AnimatableUI.DEFAULT_HIDE_ANIMATION) { StartPosition = new Vector3(0, 0, 1) });
    }

    /// <summary>A full screen: fades in with a short slide up; from the menu it slides in from the right.</summary>
    public static void AddFullScreen(AnimatableUI owner, Widget content)
    {
        float enter = Theme.ScreenEnter, leave = Theme.ScreenLeave;
        var rest = content.AnchoredPosition;
        owner.AddAnimationPart(new DialogAnimationPart(content,
            Data([new(0, 24, 0), new(0, -24, enter)], [new(1, enter)], null, Ease.OutCubic),
            AnimatableUI.DEFAULT_SHOW_ANIMATION, Dialog.DEFAULT_RESUME_ANIMATION) { StartPosition = new Vector3(rest, 0) });
        owner.AddAnimationPart(new DialogAnimationPart(content,
            Data([new(0, 0, 0), new(0, 16, leave)], [new(0, leave)], null, Ease.InQuad),
            AnimatableUI.DEFAULT_HIDE_ANIMATION) { StartPosition = new Vector3(rest, 1) });
        owner.AddAnimationPart(new DialogAnimationPart(content,
            Data([new(540, 0, 0), new(-540, 0, enter)], [new(1, enter)], null, Ease.OutCubic),
            FROM_MENU_SHOW_ANIMATION) { StartPosition = new Vector3(rest, 0) });
        owner.AddAnimationPart(new DialogAnimationPart(content,
            Data([new(0, 0, 0), new(540, 0, leave)], [new(0, leave)], null, Ease.InQuad),
            HIDE_TO_MENU_ANIMATION) { StartPosition = new Vector3(rest, 1) });
    }
}
