using System.Runtime.InteropServices;
using Tavik.Engine.RaylibBackend;

namespace Tavik.Engine.Tests;

/// <summary>The window hears mouse presses through GLFW functions that raylib's shipped library has but does
/// not export. If a raylib update strips its symbol table or moves GLFW out, this fails here rather than
/// quietly sending the window back to losing quick clicks.</summary>
public class RaylibMouseHookTests
{
    [Fact]
    public void TheShippedRaylib_GivesUpItsGlfwMouseFunctions_WhereItWasLoaded()
    {
        if (!OperatingSystem.IsLinux()) return; // the hook is Linux-only; elsewhere the window polls
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        Assert.True(NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor));
        var names = new[] { "glfwSetMouseButtonCallback", "glfwSetWindowUserPointer", "glfwGetWindowUserPointer" };

        var found = ElfSymbols.Find(anchor, "InitWindow", names, out string problem);

        Assert.True(found != null, problem);
        Assert.Equal(names.Length, found!.Length);
        Assert.All(found, a => Assert.NotEqual(IntPtr.Zero, a));
        Assert.Equal(names.Length, found.Distinct().Count());
        // An exported function found through the table lands exactly on its export.
        var again = ElfSymbols.Find(anchor, "InitWindow", new[] { "CloseWindow" }, out problem);
        Assert.True(again != null, problem);
        Assert.True(NativeLibrary.TryGetExport(lib, "CloseWindow", out var close));
        Assert.Equal(close, again![0]);
    }

    [Fact]
    public void ANameTheLibraryDoesNotHave_OrAForeignAnchor_IsRefusedWithWhy()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        Assert.True(NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor));
        Assert.Null(ElfSymbols.Find(anchor, "InitWindow", new[] { "glfwNoSuchFunction" }, out string problem));
        Assert.Contains("glfwNoSuchFunction", problem);
        // The address of CloseWindow claimed to be InitWindow: the table does not put it there.
        Assert.True(NativeLibrary.TryGetExport(lib, "CloseWindow", out var close));
        Assert.Null(ElfSymbols.Find(close, "InitWindow", new[] { "glfwSetMouseButtonCallback" }, out problem));
        Assert.Contains("does not match", problem);
    }

    [Fact]
    public void NotAnElfFile_IsRefused()
    {
        Assert.Null(ElfSymbols.ReadFunctions(new byte[100], new List<string> { "x" }, out string problem));
        Assert.Equal("not an ELF file", problem);
    }
}
