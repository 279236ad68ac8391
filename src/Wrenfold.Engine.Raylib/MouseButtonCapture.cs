using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Sees every mouse button press as it happens, not only the buttons' state once a frame: a click pressed and
/// released between two frames (a touchpad tap, an automated click, any click at a low frame rate) would otherwise
/// never reach the game. The window library's button callback is chained: ours notes the press, then calls
/// Raylib's, which the library hands back when ours is set.
/// </summary>
internal static unsafe class MouseButtonCapture
{
    private const int ButtonCount = 3;
    private const int Press = 1;

    // Raylib links the window library inside it without exporting it.
    private static readonly delegate* unmanaged[Cdecl]<nint, nint, nint> SetCallback = FindSetCallback();

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static nint _window;
    private static int _presses;

    /// <summary>Chains the button callback of the open window; false (and nothing changed) when the library's function cannot be found.</summary>
    public static bool TryInstall(out string detail)
    {
        detail = "";
        if (_window != 0)
            return true;
        if (SetCallback is null)
        {
            detail = "the window library's functions cannot be found in this build of Raylib";
            return false;
        }
        var window = (nint)GetWindowHandle();
        if (window == 0)
        {
            detail = "no window";
            return false;
        }
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
            SetCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _window = window;
        return true;
    }

    /// <summary>Gives the window back Raylib's own callback; call before the window closes.</summary>
    public static void Uninstall()
    {
        if (_window == 0)
            return;
        SetCallback(_window, (nint)_raylibCallback);
        _window = 0;
        _raylibCallback = null;
        _presses = 0;
    }

    /// <summary>Which buttons (bit 0 left, 1 right, 2 middle, as Raylib numbers them) went down since the last call.</summary>
    public static int TakePresses()
    {
        var presses = _presses;
        _presses = 0;
        return presses;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == Press && button is >= 0 and < ButtonCount)
            _presses |= 1 << button;
        if (_raylibCallback is not null)
            _raylibCallback(window, button, action, mods);
    }

    private static delegate* unmanaged[Cdecl]<nint, nint, nint> FindSetCallback()
    {
        try
        {
            var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
                return null;
            var found = HiddenSymbols.Find(initWindow, "InitWindow", ["glfwSetMouseButtonCallback"]);
            return found is not null && found.TryGetValue("glfwSetMouseButtonCallback", out var address)
                ? (delegate* unmanaged[Cdecl]<nint, nint, nint>)address
                : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }
}
