using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// One keyed animation of one widget: a chain of moves, a chain of alpha fades and a chain of scalings, all
/// running in unscaled time so a paused game still animates its screens.
/// </summary>
public sealed class DialogAnimationPart
{
    /// <summary>The data of the three chains.</summary>
    public sealed class AnimationsData
    {
        public float movesScaler = 1f;
        /// <summary>Null: the screen manager's default ease.</summary>
        public Ease? MoveEase, AlphaEase, ScaleEase;
        /// <summary>(x offset, y offset, seconds); entry 0 is the start offset, each later move is relative to the one before.</summary>
        public List<Vector3> Moves = new();
        /// <summary>(target alpha, seconds).</summary>
        public List<Vector2> Alpha = new();
        /// <summary>(x factor, y factor, seconds), each against the scale at the start of the chain.</summary>
        public List<Vector3> Scale = new();
    }

    private Tween? moveSequence, alphaSequence, scaleSequence;

    public DialogAnimationPart(Widget target, AnimationsData? data, params string[] keys)
    {
        Target = target;
        animationsData = data;
        Keys = keys.ToList();
        RestPosition = target.AnchoredPosition;
        RestAlpha = target.Alpha;
        RestScale = target.Scale;
    }

    /// <summary>Where the widget sits when no animation holds it (taken when the part is made).</summary>
    public Vector2 RestPosition { get; set; }
    public float RestAlpha { get; set; }
    public Vector2 RestScale { get; set; }

    /// <summary>Stops the part and puts its widget back at rest.</summary>
    public void ResetToRest()
    {
        StopAnimationRules();
        Target.AnchoredPosition = RestPosition;
        Target.Alpha = RestAlpha;
        Target.Scale = RestScale;
    }

    public Widget Target { get; }
    public List<string> Keys { get; }
    public AnimationsData? animationsData { get; set; }
    public bool UseStartPosition { get; set; } = true;
    /// <summary>x, y: start offset of moves and start scale; z: start alpha of fades.</summary>
    public Vector3 StartPosition { get; set; }

    /// <summary>The ease used where the data names none.</summary>
    public static Func<Ease> DefaultEase { get; set; } = ManagerEase;

    public static void ResetHooks() => DefaultEase = ManagerEase;

    private static Ease ManagerEase() => DialogManager.Instance?.DefaultEase ?? Ease.OutQuad;

    public bool IsRunning => moveSequence is { IsActive: true } || alphaSequence is { IsActive: true } || scaleSequence is { IsActive: true };

    public void PrepareAnimationRules()
    {
        var d = animationsData;
        if (d == null) return;
        StopAnimationRules();
        if (d.Moves.Count > 1) PrepareMoveRules();
        if (d.Alpha.Count > 0) PrepareAlphaRules();
        if (d.Scale.Count > 0) PrepareScaleRules();
    }

    public void StartAnimationRules()
    {
        var d = animationsData;
        if (d == null) return;
        StopAnimationRules();
        if (d.Moves.Count > 1) StartMoveRules();
        if (d.Alpha.Count > 0) StartAlphaRules();
        if (d.Scale.Count > 0) StartScaleRules();
    }

    public void StopAnimationRules()
    {
        if (moveSequence is { IsActive: true }) moveSequence.Kill();
        if (alphaSequence is { IsActive: true }) alphaSequence.Kill();
        if (scaleSequence is { IsActive: true }) scaleSequence.Kill();
        moveSequence = alphaSequence = scaleSequence = null;
    }

    public float GetAnimationTime()
    {
        if (animationsData == null) return 0;
        return Math.Max(GetMoveAnimationTime(), Math.Max(GetAlphaAnimationTime(), GetScaleAnimationTime()));
    }

    public float GetMoveAnimationTime() =>
        animationsData == null ? 0 : animationsData.Moves.Sum(m => m.Z) * animationsData.movesScaler;

    public float GetAlphaAnimationTime() => animationsData?.Alpha.Sum(a => a.Y) ?? 0;

    public float GetScaleAnimationTime() => animationsData?.Scale.Sum(s => s.Z) ?? 0;

    public void PrepareMoveRules()
    {
        if (!UseStartPosition || animationsData == null) return;
        var m0 = animationsData.Moves[0];
        Target.AnchoredPosition = new Vector2(m0.X + StartPosition.X, m0.Y + StartPosition.Y);
    }

    public void PrepareAlphaRules()
    {
        if (UseStartPosition) Target.Alpha = StartPosition.Z;
    }

    public void PrepareScaleRules()
    {
        if (UseStartPosition) Target.Scale = new Vector2(StartPosition.X, StartPosition.Y);
    }

    public void StartMoveRules()
    {
        var d = animationsData!;
        PrepareMoveRules();
        var seq = new Sequence();
        var p = Target.AnchoredPosition;
        var ease = d.MoveEase ?? DefaultEase();
        for (int i = 1; i < d.Moves.Count; i++)
        {
            var from = p;
            p += new Vector2(d.Moves[i].X, d.Moves[i].Y);
            var to = p;
            seq.Append(Step(d.Moves[i].Z * d.movesScaler, ease, t => Target.AnchoredPosition = Vector2.Lerp(from, to, t)));
        }
        moveSequence = Run(seq);
    }

    public void StartAlphaRules()
    {
        var d = animationsData!;
        PrepareAlphaRules();
        var seq = new Sequence();
        var ease = d.AlphaEase ?? DefaultEase();
        float current = Target.Alpha;
        foreach (var a in d.Alpha)
        {
            float from = current, to = a.X;
            current = to;
            seq.Append(Step(a.Y, ease, t => Target.Alpha = from + (to - from) * t));
        }
        alphaSequence = Run(seq);
    }

    public void StartScaleRules()
    {
        var d = animationsData!;
        PrepareScaleRules();
        var seq = new Sequence();
        var s = Target.Scale;
        var ease = d.ScaleEase ?? DefaultEase();
        var current = s;
        foreach (var e in d.Scale)
        {
            var from = current;
            var to = new Vector2(s.X * e.X, s.Y * e.Y);
            current = to;
            seq.Append(Step(e.Z, ease, t => Target.Scale = Vector2.Lerp(from, to, t)));
        }
        scaleSequence = Run(seq);
    }

    private static Tween Step(float duration, Ease ease, Action<float> apply) =>
        new CallbackTween(Math.Max(0, duration), apply).SetEase(ease);

    private Tween Run(Sequence seq)
    {
        seq.SetUnscaled().SetTarget(this);
        return Target.Tweens.Add(seq);
    }
}
