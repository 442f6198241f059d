using System.Runtime.InteropServices;
using Raylib_cs;
using Tessivar.Desktop.Window;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// The window's input finds GLFW's callback setters in raylib's symbol table: the library the
/// program ships must still have them, and the table must be read right.
/// </summary>
public sealed class ElfSymbolsTests
{
    private static readonly string Library =
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_has_the_callback_setters_and_its_table_agrees_with_the_loaded_library()
    {
        string[] names = [nameof(Raylib.GetWindowHandle), nameof(Raylib.InitWindow), "glfwSetMouseButtonCallback", "glfwSetKeyCallback",
                          "glfwSetCharCallback", "no_such_symbol_here"];
        var values = ElfSymbols.Find(Library, names);
        Assert.NotNull(values);
        Assert.All(values![..5], v => Assert.NotEqual(0UL, v));
        Assert.Equal(0UL, values[5]);

        // Two exports, loaded: their distance in memory is their distance in the table.
        var handle = NativeLibrary.Load(Library);
        long a = NativeLibrary.GetExport(handle, names[0]), b = NativeLibrary.GetExport(handle, names[1]);
        Assert.Equal((long)values[0] - (long)values[1], a - b);
    }

    [Fact]
    public void A_file_that_is_not_an_elf_library_is_refused()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, new byte[128]);
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Find(file, ["x"]));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
