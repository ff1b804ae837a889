/*
 * Runs DisplayCheck.FindProblem on made-up environment variables and a fake display probe, so the
 * results don't depend on the machine's own display.
 */
using Halcyrion.Engine.Window;

namespace Halcyrion.Engine.Tests.Window;

public class DisplayCheckTests
{
    /// <summary>
    /// The first three rows let the probe succeed, so their problem must come from the variables
    /// alone; empty counts as unset. Only the last row blames a display that fails to open.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "", true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", true, "Only a Wayland display")]
    [InlineData(":77", null, false, "\":77\" named by DISPLAY cannot be opened")]
    public void FindProblem_WithoutAUsableDisplay_SaysWhyAndWhatToDo(string? display, string? wayland, bool reachable, string why)
    {
        var problem = DisplayCheck.FindProblem(Environment(display, wayland), _ => reachable);

        Assert.NotNull(problem);
        Assert.Contains(why, problem);
        Assert.Contains("xvfb-run", problem);
    }

    [Fact]
    public void FindProblem_WithAReachableDisplay_FindsNone()
    {
        // Captures the probe's argument, proving that the DISPLAY value itself is what gets tried.
        string? asked = null;

        var problem = DisplayCheck.FindProblem(Environment(":0", null), display =>
        {
            asked = display;
            return true;
        });

        Assert.Null(problem);
        Assert.Equal(":0", asked);
    }

    private static Func<string, string?> Environment(string? display, string? wayland) =>
        name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };
}
