using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Registers every host class the scripts see, once per VM, before any script runs.</summary>
public static class HostBindings
{
    /// <summary>The module of the host's own classes.</summary>
    public const string Module = "Zendra";

    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        RegisterClasses(state);
        VectorOperators.Install(state);
    }

    private static void RegisterClasses(LuaState state)
    {
        using var r = state.BeginRegistration();

        // Engine types scripts use directly.
        ComponentBinding.Register(r);
        GameObjectBinding.Register(r);
        TransformBinding.Register(r);
        Vector2Binding.Register(r);
        Vector3Binding.Register(r);
        QuaternionBinding.Register(r);
        CameraBinding.Register(r);
        RendererBinding.Register(r);
        PhysicsBinding.Register(r);
        PointerOverUIBinding.Register(r);
        ColorBinding.Register(r);
        SpriteBinding.Register(r);
        Texture2DBinding.Register(r);
        RectTransformBinding.Register(r);
        UiEventBinding.Register(r);
        UiValueEventBinding.Register(r);
        GraphicBinding.Register(r);
        TextBinding.Register(r);
        ImageBinding.Register(r);
        SelectableBinding.Register(r);
        ButtonBinding.Register(r);
        SliderBinding.Register(r);
        ToggleBinding.Register(r);
        InputFieldBinding.Register(r);

        // Global module.
        r.RegisterDebugger();
        ManagerBaseBinding.Register(r);
        EventTriggerListenerBinding.Register(r);

        // Module "Zendra", in its order.
        UtilBinding.Register(r);
        AppConstBinding.Register(r);
        LuaHelperBinding.Register(r);
        ByteBufferBinding.Register(r);
        LuaBehaviourBinding.Register(r);
        GameManagerBinding.Register(r);
        LuaManagerBinding.Register(r);
        NetworkManagerBinding.Register(r);
        PanelManagerBinding.Register(r);
        ResourceManagerBinding.Register(r);
        LuaCallJavaObjManagerBinding.Register(r);
        TesmoBehaviourBinding.Register(r);
        TesmoUtilsBinding.Register(r);
        HttpManagerBinding.Register(r);
        TesmoWebSocketBinding.Register(r);
        TesmoPingBinding.RegisterPing(r);
        TesmoPingBinding.RegisterSearch(r);
        LogFileManagerBinding.Register(r);
    }
}
