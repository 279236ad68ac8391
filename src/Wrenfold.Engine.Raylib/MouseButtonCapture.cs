using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Sees every mouse button press as it happens, not only the buttons' state once a frame: a click pressed and
/// released between two frames (a touchpad tap, an automated click, any click at a low frame rate) would otherwise
/// never reach the game. Raylib keeps the window library linked inside it without exporting it, so its button
/// callback cannot be replaced through the library's API; instead the window's callback table is found in the
/// window structure and the button callback is chained: ours counts the press, then calls Raylib's.
/// </summary>
internal static unsafe class MouseButtonCapture
{
    // The window library's table of window callbacks, in its order (GLFW 3.3 and 3.4).
    private const int Size = 1, Close = 2, Refresh = 3, Focus = 4, Iconify = 5, MouseButton = 9, CursorPos = 10,
        CursorEnter = 11, Scroll = 12, Key = 13, Character = 14, CharMods = 15, CallbackCount = 17;

    // The table sits well inside the window structure, after its settings, key states and context.
    private const int ScanBytes = 1024;

    private const int ButtonCount = 3;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static nint* _slot;
    private static int _presses;

    /// <summary>True once the chain is in place for the open window.</summary>
    public static bool Installed => _slot is not null;

    /// <summary>Chains the button callback of the open window; false (and nothing changed) when its table cannot be found for sure.</summary>
    public static bool TryInstall(out string detail)
    {
        if (Installed)
        {
            detail = "already installed";
            return true;
        }
        if (!OperatingSystem.IsLinux() || !TryFindLibrary(out var start, out var end))
        {
            detail = "the native library's code range is unknown on this system";
            return false;
        }
        var window = (byte*)GetWindowHandle();
        if (window is null)
        {
            detail = "no window";
            return false;
        }
        nint* table = null;
        for (var offset = 0; offset + (CallbackCount * sizeof(nint)) <= ScanBytes; offset += sizeof(nint))
        {
            var candidate = (nint*)(window + offset);
            if (!LooksLikeCallbackTable(candidate, start, end))
                continue;
            if (table is not null)
            {
                detail = "more than one callback table matched";
                return false;
            }
            table = candidate;
        }
        if (table is null)
        {
            detail = "no callback table matched";
            return false;
        }
        _slot = &table[MouseButton];
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*_slot;
        *_slot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        detail = $"chained at offset {(byte*)table - window}";
        return true;
    }

    /// <summary>Puts Raylib's own callback back (before the window closes, or when a new window takes over).</summary>
    public static void Uninstall()
    {
        if (_slot is null)
            return;
        if (*_slot == (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton)
            *_slot = (nint)_raylibCallback;
        _slot = null;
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
        if (action == 1 && button is >= 0 and < ButtonCount)
            _presses |= 1 << button;
        _raylibCallback(window, button, action, mods);
    }

    // Raylib sets the size, focus, iconify, button, cursor, enter, scroll, key and character callbacks, and never
    // the close, refresh or character-with-modifiers ones: a pattern that no other run of the structure matches.
    private static bool LooksLikeCallbackTable(nint* table, nint start, nint end)
    {
        foreach (var set in (ReadOnlySpan<int>)[Size, Focus, Iconify, MouseButton, CursorPos, CursorEnter, Scroll, Key, Character])
            if (table[set] < start || table[set] >= end)
                return false;
        return table[Close] == 0 && table[Refresh] == 0 && table[CharMods] == 0;
    }

    private static bool TryFindLibrary(out nint start, out nint end)
    {
        start = nint.MaxValue;
        end = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.EndsWith("/libraylib.so", StringComparison.Ordinal) && !line.Contains("/libraylib.so.", StringComparison.Ordinal))
                    continue;
                var range = line[..line.IndexOf(' ')].Split('-');
                start = Math.Min(start, nint.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                end = Math.Max(end, nint.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        catch (IOException)
        {
            return false;
        }
        return end > start;
    }
}
