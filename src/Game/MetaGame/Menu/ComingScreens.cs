using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;

namespace Game.MetaGame.Menu;

/// <summary>
/// Opens a mode's screen when one is registered; a mode not built yet opens the message screen instead, titled
/// with the mode and saying it is coming, so a control never does nothing.
/// </summary>
public static class ComingScreens
{
    public const string ComingSoonTerm = "Coming soon message";

    /// <returns>True when the mode's own screen opened.</returns>
    public static bool Open(DialogManager? manager, DialogType type, int hideAmount, DialogDataBundle? bundle, string titleTerm)
    {
        if (manager == null) return false;
        if (manager.HasDialog(type))
        {
            manager.Show(type, hideAmount, false, bundle);
            return true;
        }
        ShowComing(manager, titleTerm);
        return false;
    }

    public static void ShowComing(DialogManager manager, string titleTerm) =>
        manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("source", "coming_" + titleTerm.Replace(' ', '_').ToLowerInvariant())
            .Add("title", ScriptLocalization.Get(titleTerm) ?? titleTerm)
            .Add("message", ScriptLocalization.Get(ComingSoonTerm) ?? ""));
}
