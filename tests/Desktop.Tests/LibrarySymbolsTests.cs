/*
 * Checks the lookup of functions inside the native drawing library, both by name through
 * LibrarySymbols and straight from the file through ElfSymbols. LibrarySymbols keeps its results
 * and its count of file reads for the whole process, so the tests compare counts before and after
 * instead of expecting fixed numbers. ElfSymbols gives values in the order the names were asked
 * for, with zero for a missing one, while LibrarySymbols throws.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>Finding the drawing library's unexported window functions, and refusing files that are not what they should be.</summary>
public sealed class LibrarySymbolsTests
{
    [SkippableFact]
    public void The_button_handler_setter_of_the_loaded_library_is_found()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the symbol table is read on Linux only");
        Assert.NotEqual(0, LibrarySymbols.Find("glfwSetMouseButtonCallback"));
        Assert.Throws<InvalidDataException>(() => LibrarySymbols.Find("noSuchFunctionAnywhere"));
    }

    [SkippableFact]
    public void The_window_functions_are_found_with_one_read_of_the_library_file()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the symbol table is read on Linux only");
        string[] names = ["glfwPollEvents", "glfwGetX11Window", "glfwGetGamepadState", "glfwSetMouseButtonCallback"];
        int before = LibrarySymbols.FileReads;
        LibrarySymbols.Prefetch();
        // A name the library does not list is searched for on its own and spoils nothing.
        Assert.Throws<InvalidDataException>(() => LibrarySymbols.Find("noSuchFunctionAnywhere"));
        // Taken after the failed search, which costs a read of its own, so that the lookups below
        // are measured alone and must add none.
        int afterStray = LibrarySymbols.FileReads;
        var addresses = names.Select(LibrarySymbols.Find).ToArray();
        Assert.All(addresses, a => Assert.NotEqual(0, a));
        Assert.Equal(names.Length, addresses.Distinct().Count());
        // At most one read for all four (none when an earlier test made it), however they are asked for.
        Assert.InRange(afterStray - before, 1, 2);
        Assert.Equal(afterStray, LibrarySymbols.FileReads);
    }

    [SkippableFact]
    public void Each_symbol_read_from_the_file_lies_where_the_loader_put_it_and_a_missing_one_reads_zero()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the symbol table is read on Linux only");
        nint library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint init = NativeLibrary.GetExport(library, "InitWindow");
        // A line of the maps file has a path only as its sixth field, and anonymous mappings have
        // fewer. Splitting into at most six parts keeps a path with spaces in one piece.
        string file = File.ReadLines("/proc/self/maps").Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries)).First(p => p.Length == 6 && p[5].Contains("raylib", StringComparison.Ordinal))[5].Trim();
        string[] exported = ["CloseWindow", "BeginDrawing", "DrawTexturePro"];
        // The missing name sits fourth, between real ones, to show that it does not shift the
        // values after it. That is why index 3 is left out below.
        var values = ElfSymbols.Read(file, ["InitWindow", .. exported[..2], "noSuchFunctionAnywhere", exported[2]]);
        Assert.Equal(0ul, values[3]);
        foreach (var (name, value) in exported.Zip([values[1], values[2], values[4]]))
        {
            nint address = NativeLibrary.GetExport(library, name);
            // The file gives places relative to the library's start, the loader gives real
            // addresses. Both distances are taken from InitWindow, so the unknown load address
            // cancels out.
            Assert.Equal((long)address - init, (long)value - (long)values[0]);
        }
    }

    /// <summary>
    /// The last two are 64 bytes long, a full 64-bit ELF header, so a check of the length alone
    /// would let them through.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "text", "not a library at all, just some words to fill a header"u8.ToArray() },
        { "32-bit", [0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1, .. new byte[58]] },
        { "sections past the end", [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, .. new byte[34], 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0, .. new byte[10], 64, 0, 3, 0, .. new byte[2]] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_whole_64_bit_library_is_refused(string what, byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"prismhop-elf-{Guid.NewGuid():N}.so");
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(path, ["InitWindow"]));
        }
        finally
        {
            File.Delete(path);
        }
        // The label is there to tell the cases apart in the test results, and this line merely
        // uses it.
        Assert.NotNull(what);
    }
}
