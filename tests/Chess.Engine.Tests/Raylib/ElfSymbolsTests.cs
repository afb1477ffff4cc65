/*
 * ElfSymbols.Find is run on the real raylib library that lies beside the test build, and its
 * answers are checked against the system loader. It takes a file and some names and returns the
 * addresses of those it finds; unknown names are left out, and an unreadable file gives an empty
 * result instead of an exception.
 */
using System.Runtime.InteropServices;
using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

/// <summary>The lookup that finds the window library's calls inside raylib's native library.</summary>
public sealed class ElfSymbolsTests
{
    static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_library_s_calls_are_found_in_raylib_s_symbol_table_and_exports_agree_with_it()
    {
        var found = ElfSymbols.Find(Raylib, "InitWindow", "GetMousePosition", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetCurrentContext",
            "glfwGetGamepadName", "noSuchFunction");
        // Sorted by character code, capitals first, so the test does not depend on the order of
        // the result.
        Assert.Equal(["GetMousePosition", "InitWindow", "glfwGetCurrentContext", "glfwGetGamepadName", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"],
            found.Keys.Order(StringComparer.Ordinal));
        // Two exported functions lie as far apart in memory as the table says.
        var lib = NativeLibrary.Load(Raylib);
        // The loader may place the library anywhere, so distances are compared rather than
        // addresses.
        long apart = NativeLibrary.GetExport(lib, "GetMousePosition") - NativeLibrary.GetExport(lib, "InitWindow");
        Assert.Equal((long)found["GetMousePosition"] - (long)found["InitWindow"], apart);
    }

    [Fact]
    public void A_file_that_is_no_elf_file_or_is_cut_short_gives_nothing()
    {
        // A fresh name keeps test runs that overlap out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "elf-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var text = Path.Combine(dir, "text");
            File.WriteAllText(text, "not a library at all, but long enough to have a header of sixty-four bytes");
            var cut = Path.Combine(dir, "cut");
            // The start of the real library has a genuine ELF header, but the file ends long
            // before the library's contents do.
            File.WriteAllBytes(cut, File.ReadAllBytes(Raylib)[..4096]);
            foreach (var file in new[] { text, cut, Path.Combine(dir, "missing") })
                Assert.Empty(ElfSymbols.Find(file, "InitWindow"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
