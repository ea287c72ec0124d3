using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>Keeps the element it is on shown only on an iPhone; elsewhere (the desktop too) the element is hidden.</summary>
public sealed class OnlyiOS : WidgetBehaviour
{
    public OnlyiOS() : base(nameof(OnlyiOS)) { }

    protected override void OnEnable()
    {
        if (Target != null) Target.Active = AppPlatform.IsIPhone;
    }
}
