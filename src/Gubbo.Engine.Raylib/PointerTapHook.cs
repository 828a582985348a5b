using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Counts presses of the left mouse button as the window system delivers them. The window library only keeps the
/// button's latest state, so a press and its release that arrive between two frames (a touchpad tap, a fast click)
/// leave no trace there; this hook sits in front of the library's own button handler, notes each press and where it
/// happened, and passes the event on unchanged.
/// </summary>
/// <remarks>
/// The handler slot lives in the window structure of the windowing layer built into the native library, which does
/// not export its functions. The slot is found by the shape of the handler table (the handlers the library installs
/// are code addresses inside the library, the ones it leaves unset are empty). Where the table cannot be recognised
/// the hook stays off and quick clicks behave as before.
/// </remarks>
internal static unsafe class PointerTapHook
{
    // Handler table order: pos, size, close, refresh, focus, iconify, maximize, fbsize, scale, mouseButton,
    // cursorPos, cursorEnter, scroll, key, character, charmods, drop.
    private const int TableLength = 17, MouseButtonSlot = 9, ScaleSlot = 8;
    private static readonly bool[] Installed =
        [true, true, false, false, true, true, true, false, false, true, true, true, true, true, true, false, true];
    private const int ScanBytes = 4096;
    private const long NearCode = 32L << 20;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> original;
    private static int presses;
    private static Vector2 lastPressAt;

    public static bool Active => original != null;

    /// <summary>Puts the hook in place once the window is open. Returns false (and changes nothing) where it cannot.</summary>
    public static bool TryInstall()
    {
        if (original != null) return true;
        if (!OperatingSystem.IsLinux() || !RuntimeInformation.ProcessArchitecture.Equals(Architecture.X64)) return false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "InitWindow", out var code)) return false;
        // On Linux the library hands out its own window structure as the window handle.
        var window = (nint)Rl.GetWindowHandle();
        if (window == 0 || (ulong)window < 1UL << 32) return false;

        var slots = (nint*)window;
        int count = ScanBytes / sizeof(nint);
        for (int start = 0; start + TableLength <= count; start++)
        {
            if (!LooksLikeHandlerTable(slots + start, code)) continue;
            var slot = slots + start + MouseButtonSlot;
            original = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*slot;
            *slot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
            return true;
        }
        return false;
    }

    /// <summary>Presses of the left button since the last call, and where the latest one happened.</summary>
    public static int TakePresses(out Vector2 lastAt)
    {
        lastAt = lastPressAt;
        int n = presses;
        presses = 0;
        return n;
    }

    private static bool LooksLikeHandlerTable(nint* table, nint code)
    {
        for (int i = 0; i < TableLength; i++)
        {
            if (i == ScaleSlot) continue; // set only for high-density windows
            bool near = table[i] != 0 && Math.Abs((long)table[i] - code) < NearCode;
            if (Installed[i] ? !near : table[i] != 0) return false;
        }
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Press = 1, left button = 0. The cursor position was delivered before the press, so it is where it went down.
        if (button == 0 && action == 1)
        {
            presses++;
            lastPressAt = Rl.GetMousePosition();
        }
        original(window, button, action, mods);
    }
}
