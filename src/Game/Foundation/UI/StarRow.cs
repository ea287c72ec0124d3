using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// One to three stars side by side, each earned (gold, lighter top half) or not (grey). An earned star can
/// celebrate: it pulses and bursts a few particles.
/// </summary>
public sealed class StarRow : Widget
{
    public const int MaxStars = 3;

    private readonly IconView[] _stars;
    private readonly ParticleEmitter?[] _bursts;

    /// <param name="count">How many stars, 1 to 3.</param>
    /// <param name="starSize">The side of each star.</param>
    /// <param name="gap">The space between two stars.</param>
    /// <param name="bursts">Whether the stars can celebrate with particles.</param>
    public StarRow(string name = "Stars", int count = MaxStars, float starSize = 44, float gap = Theme.GapLarge, bool bursts = false) : base(name)
    {
        if (count < 1 || count > MaxStars) throw new ArgumentOutOfRangeException(nameof(count), count, "a star row has 1 to 3 stars");
        _stars = new IconView[count];
        _bursts = new ParticleEmitter?[count];
        float width = count * starSize + (count - 1) * gap;
        SizeDelta = new Vector2(width, starSize);
        for (int i = 0; i < count; i++)
        {
            var star = Add(new IconView("Star" + (i + 1), IconKind.StarDisabled));
            star.Place(new Vector2(0.5f), new Vector2(-width / 2 + starSize / 2 + i * (starSize + gap), 0), new Vector2(starSize, starSize));
            _stars[i] = star;
            if (!bursts) continue;
            var burst = star.Add(new ParticleEmitter("StarBurst" + (i + 1)));
            burst.Stretch();
            _bursts[i] = burst;
        }
    }

    public int Count => _stars.Length;

    /// <summary>How many stars are earned.</summary>
    public int Earned => _stars.Count(s => s.Kind == IconKind.Star);

    public IconView Star(int index) => _stars[index];

    public bool IsEarned(int index) => _stars[index].Kind == IconKind.Star;

    public void SetEarned(int index, bool earned) => _stars[index].Kind = earned ? IconKind.Star : IconKind.StarDisabled;

    /// <summary>Earns the stars whose flags are set, in order; stars past the flags stay unearned.</summary>
    public void Show(params bool[] earned)
    {
        for (int i = 0; i < _stars.Length; i++) SetEarned(i, i < earned.Length && earned[i]);
    }

    /// <summary>The middle of a star on the canvas, where a reward flies from.</summary>
    public Vector2 StarCentre(int index) => _stars[index].Rect.Center;

    /// <summary>The star pulses and, when the row has bursts, throws its particles.</summary>
    public void Celebrate(int index)
    {
        _stars[index].Punch(0.25f, 0.4f);
        _bursts[index]?.Burst(10);
    }
}
