using System.Runtime.InteropServices;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// The window library (GLFW) built into the native raylib. Its <c>InitWindow</c> goes on to make OpenGL calls
/// even when the window library failed to start or to create the window, and those calls jump to null function
/// pointers. So before <c>InitWindow</c> we start the library ourselves (it then skips its own start) and open
/// and close a hidden window with the same context settings; only when both work is <c>InitWindow</c> called.
/// The functions are not exported: <see cref="HiddenSymbols"/> finds them in the library's symbol table.
/// </summary>
internal static unsafe class WindowLibrary
{
    private const int Visible = 0x00020004;
    private const int Samples = 0x0002100D;
    private const int ContextVersionMajor = 0x00022002;
    private const int ContextVersionMinor = 0x00022003;
    private const int OpenGlProfile = 0x00022008;
    private const int CoreProfile = 0x00032001;

    private static readonly Functions? Glfw = Functions.Find();

    /// <summary>False when the native library cannot be prepared this way (another platform or a stripped build).</summary>
    public static bool CanPrepare => Glfw is not null;

    /// <summary>
    /// Starts the window library and checks that a window with an OpenGL 3.3 core context can be made.
    /// Returns null when it can (or when this check is not available), else the library's reason.
    /// </summary>
    public static string? Prepare(bool multisampling)
    {
        if (Glfw is not { } glfw)
            return null;
        _ = glfw.GetError(null);
        if (glfw.Init() == 0)
            return LastError(glfw) ?? "The window library could not start.";
        glfw.DefaultWindowHints();
        glfw.WindowHint(Visible, 0);
        glfw.WindowHint(ContextVersionMajor, 3);
        glfw.WindowHint(ContextVersionMinor, 3);
        glfw.WindowHint(OpenGlProfile, CoreProfile);
        if (multisampling)
            glfw.WindowHint(Samples, 4);
        var probe = glfw.CreateWindow(16, 16);
        string? failure = null;
        if (probe == IntPtr.Zero)
        {
            failure = LastError(glfw) ?? "The window library could not create a window.";
        }
        else
        {
            glfw.MakeContextCurrent(probe);
            failure = LastError(glfw);
            glfw.MakeContextCurrent(IntPtr.Zero);
            glfw.DestroyWindow(probe);
        }
        glfw.DefaultWindowHints();
        if (failure is not null)
            glfw.Terminate();
        return failure;
    }

    private static string? LastError(Functions glfw)
    {
        byte* description = null;
        return glfw.GetError(&description) == 0 ? null
            : description is null ? "The window library failed without a reason." : Marshal.PtrToStringUTF8((IntPtr)description);
    }

    private sealed class Functions
    {
        public required delegate* unmanaged[Cdecl]<int> Init { get; init; }
        public required delegate* unmanaged[Cdecl]<void> Terminate { get; init; }
        public required delegate* unmanaged[Cdecl]<byte**, int> GetError { get; init; }
        public required delegate* unmanaged[Cdecl]<void> DefaultWindowHints { get; init; }
        public required delegate* unmanaged[Cdecl]<int, int, void> WindowHint { get; init; }
        public required delegate* unmanaged[Cdecl]<int, int, byte*, IntPtr, IntPtr, IntPtr> CreateWindowRaw { get; init; }
        public required delegate* unmanaged[Cdecl]<IntPtr, void> MakeContextCurrent { get; init; }
        public required delegate* unmanaged[Cdecl]<IntPtr, void> DestroyWindow { get; init; }

        public IntPtr CreateWindow(int width, int height)
        {
            var title = "Wrenfold\0"u8;
            fixed (byte* text = title)
                return CreateWindowRaw(width, height, text, IntPtr.Zero, IntPtr.Zero);
        }

        public static Functions? Find()
        {
            IntPtr raylib;
            try
            {
                raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            }
            catch (DllNotFoundException)
            {
                return null;
            }
            if (!NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow))
                return null;
            var found = HiddenSymbols.Find(initWindow, "InitWindow",
            [
                "glfwInit", "glfwTerminate", "glfwGetError", "glfwDefaultWindowHints", "glfwWindowHint",
                "glfwCreateWindow", "glfwMakeContextCurrent", "glfwDestroyWindow",
            ]);
            if (found is null)
                return null;
            return new Functions
            {
                Init = (delegate* unmanaged[Cdecl]<int>)found["glfwInit"],
                Terminate = (delegate* unmanaged[Cdecl]<void>)found["glfwTerminate"],
                GetError = (delegate* unmanaged[Cdecl]<byte**, int>)found["glfwGetError"],
                DefaultWindowHints = (delegate* unmanaged[Cdecl]<void>)found["glfwDefaultWindowHints"],
                WindowHint = (delegate* unmanaged[Cdecl]<int, int, void>)found["glfwWindowHint"],
                CreateWindowRaw = (delegate* unmanaged[Cdecl]<int, int, byte*, IntPtr, IntPtr, IntPtr>)found["glfwCreateWindow"],
                MakeContextCurrent = (delegate* unmanaged[Cdecl]<IntPtr, void>)found["glfwMakeContextCurrent"],
                DestroyWindow = (delegate* unmanaged[Cdecl]<IntPtr, void>)found["glfwDestroyWindow"],
            };
        }
    }
}
