using Engine.Scenes;

namespace Game.Foundation;

/// <summary>Base of the SDK starters kept in templates: settings before and after the instance wakes.</summary>
public class SDKInitializer : Behaviour
{
    public static GameObject? SDKObject { get; private set; }
    public static bool Initialized { get; private set; }

    public virtual void SetSettingsBeforeAwake() { }
    public virtual void SetSettingsAfterAwake() { }

    /// <summary>
    /// Instantiates the starter template of that name, kept for the process. Templates are made on demand, so the
    /// settings meant for "before awake" are applied to the instance before its object is activated.
    /// </summary>
    public static void InitializeObject(string loadableObjectName)
    {
        var go = Prefabs.Instantiate(loadableObjectName);
        go.SetActive(false);
        go.GetComponent<SDKInitializer>()?.SetSettingsBeforeAwake();
        go.SetActive(true);
        EngineObject.DontDestroyOnLoad(go);
        SDKObject = go;
        go.GetComponent<SDKInitializer>()?.SetSettingsAfterAwake();
        Initialized = true;
    }

    /// <summary>Adds the page template of that name to the debug menu under the caption <paramref name="sdkName"/>; nothing without a menu.</summary>
    public static void AutoMenuRegister(string loadableObjectName, string sdkName)
    {
        var menu = Debugging.SDKDebugMenuPagesManager.Instance;
        if (menu == null) return;
        if (!Debugging.SDKDebugMenuPagesManager.TryGetTemplate(loadableObjectName, out var template))
        {
            Engine.Core.Log.Warning($"debug menu: no page template named '{loadableObjectName}'");
            return;
        }
        menu.AddDebugWindow(template, sdkName);
    }
}
