using Ramparto.Platform.Raylib;

namespace Ramparto.Platform.Tests.Raylib;

public class SoftwareRasterizerTests
{
    private static readonly string Threads = SoftwareRasterizer.Threads.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The environment as "NAME=value" pairs, whether a GPU render node is there, and the thread count set (null: none).
    public static TheoryData<string[], bool, string?> Cases => new()
    {
        // No render node: Mesa can only draw in software.
        { [], false, Threads },
        // A GPU and nothing asking for software: left alone.
        { [], true, null },
        // Software asked for on a machine with a GPU.
        { ["LIBGL_ALWAYS_SOFTWARE=1"], true, Threads },
        { ["GALLIUM_DRIVER=llvmpipe"], true, Threads },
        { ["LIBGL_ALWAYS_SOFTWARE=0"], true, null },
        { ["GALLIUM_DRIVER=zink"], true, null },
        // The user's own choice wins, also where the renderer is the software one.
        { ["LP_NUM_THREADS=8"], false, null },
        { ["LP_NUM_THREADS=0", "LIBGL_ALWAYS_SOFTWARE=1"], true, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_thread_count_is_set_only_for_the_software_renderer_and_never_over_the_users(string[] environment, bool hasRenderNode, string? expected)
    {
        var variables = environment.Select(pair => pair.Split('=', 2)).ToDictionary(pair => pair[0], pair => pair[1]);

        Assert.Equal(expected, SoftwareRasterizer.ThreadsToSet(name => variables.GetValueOrDefault(name), hasRenderNode));
    }
}
