using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>Keeps the element it is on shown only on Android; elsewhere (the desktop too) the element is hidden.</summary>
public sealed class OnlyAndroid : WidgetBehaviour
{
    public OnlyAndroid() : base(nameof(OnlyAndroid)) { }

    protected override void OnEnable()
    {
        if (Target != null) Target.Active = AppPlatform.IsAndroid;
    }
}
