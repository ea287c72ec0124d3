using Engine.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// A widget that plays keyed animations: every <see cref="DialogAnimationPart"/> registered on it whose widget is
/// this one or an active descendant, and whose keys hold the key, runs; playing returns the longest duration.
/// </summary>
public class AnimatableUI : Widget
{
    public const string NO_ANIMATION = "NO_ANIMATION";
    public const string ANIMATION = "ANIMATION";
    public const string DEFAULT_SHOW_ANIMATION = "DEFAULT_SHOW_ANIMATION";
    public const string DEFAULT_HIDE_ANIMATION = "DEFAULT_HIDE_ANIMATION";

    private readonly List<DialogAnimationPart> _parts = new();

    public AnimatableUI(string? name = null) : base(name) { }

    public IReadOnlyList<DialogAnimationPart> AnimationParts => _parts;

    public DialogAnimationPart AddAnimationPart(DialogAnimationPart part)
    {
        if (part.Target != this && !part.Target.IsDescendantOf(this))
            throw new ArgumentException($"the part's widget '{part.Target.Name}' is not inside '{Name}'");
        _parts.Add(part);
        return part;
    }

    /// <summary>Puts every part of the key into its start state.</summary>
    public void PerformInitializeDefaultAnimationMechanism(string key)
    {
        foreach (var p in PartsOf(key)) p.PrepareAnimationRules();
    }

    /// <summary>Starts every part of the key; the longest duration, or 0 when no part holds it.</summary>
    public float PerformDefaultAnimationMechanism(string key)
    {
        float longest = 0;
        foreach (var p in PartsOf(key))
        {
            longest = Math.Max(longest, p.GetAnimationTime());
            p.StartAnimationRules();
        }
        return longest;
    }

    /// <summary>The key a bundle names, else <paramref name="defaultKey"/>.</summary>
    public static string KeyOf(DialogDataBundle? bundle, string defaultKey) => bundle?.GetString(ANIMATION) ?? defaultKey;

    public void PerformInitializeDefaultAnimationMechanism(DialogDataBundle? bundle, string defaultKey) =>
        PerformInitializeDefaultAnimationMechanism(KeyOf(bundle, defaultKey));

    /// <summary>Every animated widget back at rest, so a show without animation shows the screen as built.</summary>
    protected void ResetAnimatedWidgets()
    {
        foreach (var p in _parts) p.ResetToRest();
    }

    protected void StopAllAnimationParts()
    {
        foreach (var p in _parts) p.StopAnimationRules();
    }

    private List<DialogAnimationPart> PartsOf(string key)
    {
        var list = new List<DialogAnimationPart>();
        foreach (var p in _parts)
        {
            if (!p.Keys.Contains(key)) continue;
            // Descendants that are switched off do not animate; the element itself always may.
            if (p.Target != this && !IsActiveBetween(p.Target)) continue;
            list.Add(p);
        }
        return list;
    }

    private bool IsActiveBetween(Widget w)
    {
        for (var x = w; x != null && x != this; x = x.Parent) if (!x.Active) return false;
        return true;
    }
}
