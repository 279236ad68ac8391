/*
 * Plugs the interface documents into the host through its overlay hook.
 */
using Wrenfold.Engine.Raylib.Interface;

namespace Wrenfold.Engine.Raylib;

public sealed partial class RaylibHost
{
    partial void InstallOverlays() => AddOverlay(new InterfaceOverlayPass(_runtime));
}
