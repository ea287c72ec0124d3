namespace Game.Foundation.UI;

/// <summary>
/// The platform the interface switches ask about. The player program is a desktop build, which is neither
/// phone platform; tests set another to check the switches.
/// </summary>
public static class AppPlatform
{
    public static DevicePlatform Current { get; set; } = DevicePlatform.Desktop;

    public static bool IsAndroid => Current == DevicePlatform.Android;
    public static bool IsIPhone => Current == DevicePlatform.IPhone;
}
