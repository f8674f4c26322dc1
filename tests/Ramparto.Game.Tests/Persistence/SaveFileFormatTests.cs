/*
 * Pins the exact form of the save file: compact JSON in insertion order, passed through ROT47,
 * without a byte-order mark or line break at the end. The first test compares raw bytes, the
 * second the unscrambled text and the values read back after a relaunch, and the third the ROT47
 * and Encode helpers by themselves. A change that breaks one of these expectations may also stop
 * existing saves from loading.
 */
using Lumenfold;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Persistence;

public sealed class SaveFileFormatTests : IDisposable
{
    private readonly GameTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Empty_and_one_string_stores_have_the_exact_file_bytes()
    {
        var store = LocalStorage.GetLocalStorage("Ramparto");
        // Opening an empty store writes no file, so it is saved explicitly; the two bytes are the
        // scrambled {}.
        store.Save();
        // Compared as bytes: no byte-order mark, no trailing line break.
        Assert.Equal("LN"u8.ToArray(), File.ReadAllBytes(_env.SavePath("Ramparto")));

        // The file holds {"a":"b"} scrambled: { becomes L, each quote Q, a becomes 2, the colon i,
        // b becomes 3 and } becomes N.
        store.SetString("a", "b");
        Assert.Equal("LQ2QiQ3QN"u8.ToArray(), File.ReadAllBytes(_env.SavePath("Ramparto")));
    }

    [Fact]
    public void Values_are_written_compactly_in_order_with_minimal_escaping_and_read_back()
    {
        var store = LocalStorage.GetLocalStorage("Ramparto");
        store.SetInt("i", -7);
        store.SetLong("l", 5_000_000_000L);
        store.SetFloat("f", 1.1f);
        store.SetFloat("whole", 1f);
        store.SetFloat("tiny", 1e-5f);
        store.SetString("s", "q\"b\\\b\f\n\r\t é€😀~");
        store.SetString("ctl", "\u0001");
        store.SetInt("i", 3); // a replaced entry keeps its place

        Assert.Equal(
            "{\"i\":3,\"l\":5000000000,\"f\":1.1,\"whole\":1,\"tiny\":1E-05,\"s\":\"q\\\"b\\\\\\b\\f\\n\\r\\t é€😀~\",\"ctl\":\"\\u0001\"}",
            _env.ReadSave("Ramparto"));

        _env.Relaunch();
        var reopened = LocalStorage.GetLocalStorage("Ramparto");
        Assert.Equal("q\"b\\\b\f\n\r\t é€😀~", reopened.GetString("s"));
        Assert.Equal("\u0001", reopened.GetString("ctl"));
        Assert.Equal(5_000_000_000L, reopened.GetLong("l"));
    }

    [Fact]
    public void ROT47_maps_printable_ASCII_onto_itself_and_leaves_the_rest()
    {
        Assert.Equal("LQ2QiQ3QN", ROTSecuredLocalStorage.ROT47("{\"a\":\"b\"}"));
        Assert.Equal(" é\n\u007f", ROTSecuredLocalStorage.ROT47(" é\n\u007f"));
        // Codes 33 to 126 are 94 characters and the shift is 47, half of that, so applying it
        // twice gives the input back.
        var printable = new string(Enumerable.Range(33, 94).Select(c => (char)c).ToArray());
        Assert.Equal(printable, ROTSecuredLocalStorage.ROT47(ROTSecuredLocalStorage.ROT47(printable)));
        Assert.Null(ROTSecuredLocalStorage.ROT47((string?)null));
        Assert.Equal("", ROTSecuredLocalStorage.ROT47(""));

        // The byte overload changes the array in place. 33 becomes 80, and 126 wraps round to 79
        // (126 + 47 - 94); 32, 127 and 200 lie outside the range and stay.
        byte[] bytes = [32, 33, 126, 127, 200];
        ROTSecuredLocalStorage.ROT47(bytes);
        Assert.Equal(new byte[] { 32, 80, 79, 127, 200 }, bytes);

        // Encode applies ROT47 and then Base64: a becomes 2, whose Base64 form is Mg==.
        Assert.Equal("Mg==", ROTSecuredLocalStorage.Encode("a"));
        Assert.Equal("héllo, wörld", ROTSecuredLocalStorage.Decode(ROTSecuredLocalStorage.Encode("héllo, wörld")));
    }
}
