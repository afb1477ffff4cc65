using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Chess.Engine.Raylib;

/// <summary>
/// Every mouse-button and key change and every typed character the window library (GLFW, built into raylib)
/// delivers, in order. Raylib itself keeps only the state at the end of its event poll, so a press and its
/// release that arrive in one poll (a quick click or key press between two frames, which at 20–30 frames a
/// second is an ordinary click) leave no trace there, and its typed characters lose their place among the
/// keys. These hooks sit in front of raylib's own window-library callbacks, note each change and hand it on,
/// so raylib's state stays as it was.
/// Raylib does not export the window library's calls; on Linux they are found in its full symbol table.
/// Where they cannot be found (another system, a stripped library) <see cref="Install"/> says why and the
/// backend polls raylib's state as before.
/// The same table gives the window library's name of a game pad as the controller database knows it.
/// </summary>
internal static unsafe class GlfwEvents
{
    /// <summary>
    /// A change as the window library reports it: a mouse button (0 left, 1 right, 2 middle) with the pointer
    /// where it happened, a raylib key code, or a typed character's code point.
    /// </summary>
    public readonly record struct Change(Source Source, int Code, ChangeKind Kind, Vector2 PointerTopLeft);

    public enum Source { Mouse, Key, Character }

    /// <summary>The window library's action numbers.</summary>
    public enum ChangeKind { Release = 0, Press = 1, Repeat = 2 }

    // Only touched on the main thread: the window library calls back from inside raylib's event poll.
    static readonly List<Change> s_changes = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouse;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    static delegate* unmanaged[Cdecl]<nint, uint, void> s_raylibChar;
    static delegate* unmanaged[Cdecl]<int, sbyte*> s_gamepadName;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window's callbacks; null when done, else why not.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (WindowLibrary.Find(out string? why, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback")
            is not { } calls) return why;
        nint Address(string name) => calls[name];

        var currentContext = (delegate* unmanaged[Cdecl]<nint>)Address("glfwGetCurrentContext");
        var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)Address("glfwSetMouseButtonCallback");
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)Address("glfwSetKeyCallback");
        var setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, nint>)Address("glfwSetCharCallback");
        nint window = currentContext();
        if (window == 0) return "no window is open";
        nint mouse = setMouse(window, &OnMouseButton);
        nint key = setKey(window, &OnKey);
        nint character = setChar(window, &OnChar);
        if (mouse == 0 || key == 0 || character == 0)
        {
            // Not raylib's window after all: put back what was there.
            setMouse(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)mouse);
            setKey(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)key);
            setChar(window, (delegate* unmanaged[Cdecl]<nint, uint, void>)character);
            return "the window had no callbacks of raylib's";
        }
        s_raylibMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)mouse;
        s_raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)key;
        s_raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)character;
        // The pad names are a nicety: without the call they come from raylib's own, shorter lookup.
        if (WindowLibrary.Find(out _, "glfwGetGamepadName") is { } names) s_gamepadName = (delegate* unmanaged[Cdecl]<int, sbyte*>)names["glfwGetGamepadName"];
        s_changes.Clear();
        Installed = true;
        return null;
    }

    /// <summary>The window is closed: its hooks went with it.</summary>
    public static void Forget()
    {
        Installed = false;
        s_gamepadName = null;
        s_changes.Clear();
    }

    /// <summary>
    /// The name the controller database gives the pad of that number ("PS4 Controller", "Xbox 360 Controller" ...),
    /// or null when the pad is none it knows or the name cannot be asked for.
    /// </summary>
    public static string? GamepadName(int jid)
    {
        if (s_gamepadName == null) return null;
        sbyte* name = s_gamepadName(jid);
        if (name == null) return null;
        int n = 0;
        while (name[n] != 0) n++;
        return n == 0 ? null : new string(name, 0, n, System.Text.Encoding.UTF8);
    }

    /// <summary>The changes since the last call, oldest first.</summary>
    public static void TakeChanges(List<Change> into)
    {
        into.AddRange(s_changes);
        s_changes.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        s_raylibMouse(window, button, action, mods);
        // Raylib's pointer is where the window library's last move before this change put it.
        try { s_changes.Add(new Change(Source.Mouse, button, (ChangeKind)action, RL.GetMousePosition())); }
        catch (Exception) { } // nothing may escape into native code
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        s_raylibKey(window, key, scancode, action, mods);
        try { s_changes.Add(new Change(Source.Key, key, (ChangeKind)action, default)); }
        catch (Exception) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnChar(nint window, uint codepoint)
    {
        s_raylibChar(window, codepoint);
        try { s_changes.Add(new Change(Source.Character, (int)codepoint, ChangeKind.Press, default)); }
        catch (Exception) { }
    }
}

/// <summary>
/// The window library's (GLFW's) calls inside raylib's native library. Raylib does not export them; on Linux they are
/// found in the library's full symbol table, at the same distance from an exported call as the table says.
/// </summary>
internal static class WindowLibrary
{
    /// <summary>The addresses of the named calls; null, with why, where they cannot all be found.</summary>
    public static Dictionary<string, nint>? Find(out string? why, params string[] names)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "the window library's calls are only looked up on Linux"; return null; }
        if (!NativeLibrary.TryLoad(RL.NativeLibName, typeof(RL).Assembly, null, out nint lib)) { why = "raylib's native library was not found"; return null; }
        nint initWindow = NativeLibrary.GetExport(lib, "InitWindow");
        string? path = MappedFile(initWindow);
        if (path is null) { why = "raylib's library file was not found among the process's mappings"; return null; }
        var symbols = ElfSymbols.Find(path, ["InitWindow", .. names]);
        if (symbols.Count < names.Length + 1) { why = $"raylib's library ({path}) keeps no symbol table of the window library"; return null; }
        return names.ToDictionary(n => n, n => (nint)((ulong)initWindow - symbols["InitWindow"] + symbols[n]));
    }

    /// <summary>The file mapped into this process at an address, from /proc/self/maps.</summary>
    static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length == 2 && ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out ulong start)
                && ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out ulong end)
                && a >= start && a < end)
                return parts[5].Trim();
        }
        return null;
    }
}

/// <summary>Function addresses (relative to the load address) from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24, SectionHeaderSize = 64;

    /// <summary>The names among <paramref name="names"/> that the file defines as functions; missing ones are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        ReadOnlySpan<byte> f = file;
        // "\x7fELF", 64-bit, little-endian
        if (f.Length < 64 || BinaryPrimitives.ReadUInt32LittleEndian(f) != 0x464C457F || f[4] != 2 || f[5] != 1) return found;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]), sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (sectionSize != SectionHeaderSize || sectionsAt <= 0 || sectionsAt + (long)sectionCount * sectionSize > f.Length) return found;
        ReadOnlySpan<byte> Section(int i) => file.AsSpan((int)(sectionsAt + (long)i * sectionSize), sectionSize);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            var s = Section(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]), size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            if (link >= sectionCount || at < 0 || at + size > f.Length) continue;
            var strings = Section(link);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stringsAt < 0 || stringsAt + stringsSize > f.Length) continue;
            var text = f.Slice((int)stringsAt, (int)stringsSize);
            for (long o = at; o + SymbolSize <= at + size; o += SymbolSize)
            {
                var sym = f.Slice((int)o, SymbolSize);
                if ((sym[4] & 0xf) != FunctionType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (value == 0 || nameAt >= text.Length) continue;
                var rest = text[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
