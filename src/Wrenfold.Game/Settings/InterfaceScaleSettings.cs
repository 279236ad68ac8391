using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Settings;

/// <summary>Keeps the interface's own scale at the player's "interface scale", on top of the scaling with the window.</summary>
internal sealed class InterfaceScaleSettings
{
    /// <summary>Starts following the setting for the runtime's interface, once however often it is called.</summary>
    public static void Follow(EngineRuntime runtime) => runtime.Services.GetOrAdd(() =>
    {
        var store = SettingsStore.Of(runtime);
        var host = InterfaceSystem.Of(runtime).Host;
        host.UserScale = store.Current.Display.InterfaceFactor;
        store.Changed += settings => host.UserScale = settings.Display.InterfaceFactor;
        return new InterfaceScaleSettings();
    });
}
