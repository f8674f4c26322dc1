using System.Runtime.InteropServices;
using Ramparto.Platform.Raylib;

namespace Ramparto.Platform.Tests.Raylib;

public class NativeSymbolsTests
{
    private static readonly string[] Wanted = ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"];

    private static byte[] Library(string path) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", path));

    // The libraries the game ships, one per system whose windowing layer's functions are found this way.
    [Theory]
    [InlineData("linux-x64/native/libraylib.so")]
    [InlineData("osx-arm64/native/libraylib.dylib")]
    [InlineData("osx-x64/native/libraylib.dylib")]
    public void The_shipped_libraries_list_the_exported_anchor_and_the_hidden_window_functions(string path)
    {
        var file = Library(path);

        var found = NativeSymbols.Find(file, Wanted);

        Assert.Equal(Wanted.Order(), found.Keys.Order());
        Assert.Equal(3, found.Values.Distinct().Count());
        // Code, inside the file: a value read from the wrong field or offset lands anywhere.
        Assert.All(found.Values, address => Assert.InRange(address, 0x100ul, (ulong)file.Length));
    }

    // The tests run on Linux, where the shipped library can be loaded: the distance between two exports in the
    // file is the distance the loader put between them, so the values read are the functions' own.
    [Fact]
    public void The_addresses_read_from_the_file_match_the_loaded_library()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes/linux-x64/native/libraylib.so");
        var library = NativeLibrary.Load(path);
        try
        {
            var inMemory = NativeLibrary.GetExport(library, "GetWindowHandle") - NativeLibrary.GetExport(library, "InitWindow");
            var inFile = NativeSymbols.Find(File.ReadAllBytes(path), "GetWindowHandle", "InitWindow");

            Assert.Equal((long)inMemory, (long)inFile["GetWindowHandle"] - (long)inFile["InitWindow"]);
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "not a library", "#!/bin/sh\necho hello\n"u8.ToArray() },
        { "ELF header cut short", Library("linux-x64/native/libraylib.so")[..40] },
        { "ELF tables cut off", Library("linux-x64/native/libraylib.so")[..4096] },
        { "Mach-O header cut short", Library("osx-arm64/native/libraylib.dylib")[..20] },
        { "Mach-O tables cut off", Library("osx-arm64/native/libraylib.dylib")[..4096] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_as_such(string damage, byte[] file)
    {
        var refused = Assert.Throws<InvalidDataException>(() => NativeSymbols.Find(file, Wanted));
        Assert.False(string.IsNullOrWhiteSpace(refused.Message), damage);
    }
}
