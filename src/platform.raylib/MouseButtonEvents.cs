using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Raylib;

using Platform.Diagnostics;

using Raylib_cs;

/// <summary>
/// The mouse buttons as the window system reports them, one event at a time and in order.
/// Raylib only keeps whether a button is down when it polls, so a press and a release that
/// arrive in the same poll (a quick touchpad tap, a scripted click) leave no trace there. This
/// listens to the window's own mouse-button events next to Raylib (which still gets every one
/// of them) and keeps them in a small queue until the host reads them. Where the window's event
/// hook cannot be reached (a native library without its symbol table), <see cref="available"/>
/// is false and the host polls the button as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    public const int Capacity = 32;
    const int Press = 1, Release = 0;

    public readonly struct Event(int button, bool pressed, Vector2 window)
    {
        public readonly int button = button;
        public readonly bool pressed = pressed;
        /// <summary>Where the mouse was, in window pixels.</summary>
        public readonly Vector2 window = window;
    }

    static readonly Event[] _events = new Event[Capacity];
    static int _count;
    static delegate* unmanaged<IntPtr, int, int, int, void> _previous;
    static bool _warnedFull;

    /// <summary>True once the window's events reach the queue.</summary>
    public static bool available { get; private set; }

    public static int count => _count;

    public static Event Get(int index) => _events[index];

    public static void Clear() => _count = 0;

    /// <summary>Hooks the open window's mouse-button events; says in the log why not when it cannot.</summary>
    public static void Attach()
    {
        if (available) return;
        string? problem = null;
        try { problem = TryAttach(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = e.Message;
        }
        if (problem != null) Log.Info($"mouse buttons are polled once a frame ({problem}); a click quicker than a frame may be missed");
    }

    /// <summary>Gives Raylib its own handler back (before the window closes).</summary>
    public static void Detach()
    {
        available = false;
        _count = 0;
    }

    static string? TryAttach()
    {
        if (!OperatingSystem.IsLinux()) return "the window's event hook is found only on Linux";
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var known = NativeLibrary.GetExport(library, nameof(Raylib.PollInputEvents));
        if (dladdr(known, out var info) == 0 || info.fname == IntPtr.Zero) return "the native library's file is not known";
        var path = Marshal.PtrToStringUTF8(info.fname)!;
        var symbols = ElfSymbols.Find(path, nameof(Raylib.PollInputEvents), "glfwSetMouseButtonCallback");
        if (symbols == null) return $"{Path.GetFileName(path)} has no symbol table";
        // The file on disk must be the library in memory: the exported function sits where the table says.
        if (symbols[0] == 0 || info.fbase + (nint)symbols[0] != known) return $"{Path.GetFileName(path)} does not match the loaded library";
        if (symbols[1] == 0) return $"{Path.GetFileName(path)} has no window event hook";
        var setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(info.fbase + (nint)symbols[1]);
        _count = 0;
        _previous = setCallback(window, &OnMouseButton);
        available = true;
        return null;
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (available && (action == Press || action == Release))
        {
            if (_count < Capacity) _events[_count++] = new Event(button, action == Press, Raylib.GetMousePosition());
            else if (!_warnedFull)
            {
                _warnedFull = true;
                Log.Warning($"more than {Capacity} mouse button events between two frames; the rest are left to the button's state");
            }
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr fname;
        public IntPtr fbase;
        public IntPtr sname;
        public IntPtr saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads the addresses of named functions from the symbol table of an ELF64 shared library.</summary>
public static class ElfSymbols
{
    const int SymbolTable = 2;

    /// <summary>The offset of each name in the library (0 when it is not there); null when the file has no symbol table.</summary>
    public static ulong[]? Find(string path, params string[] names)
    {
        var found = new ulong[names.Length];
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) return null; // "\x7fELF", 64-bit, little-endian
        file.Position = 0x28;
        long sectionsAt = (long)r.ReadUInt64();
        file.Position = 0x3A;
        int sectionSize = r.ReadUInt16(), sectionCount = r.ReadUInt16();
        if (sectionsAt <= 0 || sectionSize < 64 || sectionCount == 0) return null;

        var sections = new (uint type, long offset, long size, uint link, long entry)[sectionCount];
        for (int i = 0; i < sectionCount; i++)
        {
            file.Position = sectionsAt + (long)i * sectionSize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64();
            r.ReadUInt64();
            long offset = (long)r.ReadUInt64(), size = (long)r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32();
            r.ReadUInt64();
            long entry = (long)r.ReadUInt64();
            sections[i] = (type, offset, size, link, entry);
        }
        int table = Array.FindIndex(sections, s => s.type == SymbolTable);
        if (table < 0 || sections[table].link >= sectionCount || sections[table].entry < 24) return null;
        var symbols = sections[table];
        var strings = sections[(int)symbols.link];
        file.Position = strings.offset;
        var text = r.ReadBytes((int)strings.size);
        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();

        long n = symbols.size / symbols.entry;
        for (long i = 0; i < n; i++)
        {
            file.Position = symbols.offset + i * symbols.entry;
            int nameAt = (int)r.ReadUInt32();
            r.ReadBytes(4);
            ulong value = r.ReadUInt64();
            if (value == 0 || nameAt <= 0 || nameAt >= text.Length) continue;
            for (int k = 0; k < wanted.Length; k++)
                if (found[k] == 0 && NameAt(text, nameAt, wanted[k])) found[k] = value;
        }
        return found;
    }

    static bool NameAt(byte[] text, int at, byte[] name)
    {
        if (at + name.Length >= text.Length) return false;
        for (int i = 0; i < name.Length; i++)
            if (text[at + i] != name[i]) return false;
        return text[at + name.Length] == 0;
    }
}
