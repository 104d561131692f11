using Vesk.Engine.Templates;

namespace Vesk.Debugging;

/// <summary>The developer screens' components, for the templates' allow-list.</summary>
public static class DebugScreens
{
    public static void RegisterComponents(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<DebugSettings>();
        registry.Register<DebugFunctionParameterInput>();
        registry.Register<DebugSwitch>();
        registry.Register<DebugChoice>();
        registry.Register<DebugUtils>();
        registry.Register<UILogEntry>();
    }
}
