/*
 * Checks how RenderMode turns its two environment settings into a drawing mode and a sample count,
 * passing the values in as arguments so that the process environment is not touched. A warning
 * counts as given when the text written names the variable concerned.
 */
using Tintvale.Desktop.Rendering;

namespace Tintvale.Desktop.Tests;

public class RenderModeTests
{
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("", true, false)]
    [InlineData("cached", true, false)]
    [InlineData(" Direct ", false, false)]
    [InlineData("fast", true, true)]
    public void The_renderer_variable_picks_the_mode_and_names_a_value_it_does_not_know(string? value, bool cached, bool warned)
    {
        // Surrounding spaces and letter case do not matter, as " Direct " shows. An unknown word
        // such as "fast" keeps the cached mode and adds a warning.
        var warnings = new StringWriter();
        Assert.Equal(cached, RenderMode.Cached(value, warnings));
        Assert.Equal(warned, warnings.ToString().Contains(RenderMode.EnvironmentVariable, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, 0, false)]
    [InlineData("softpipe", null, 0, false)]
    [InlineData(null, null, 0, false)]                      // unknown: judged as software
    [InlineData("Mesa Intel(R) UHD Graphics 620", null, 4, false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "0", 0, false)]
    [InlineData("llvmpipe", "4", 4, false)]
    [InlineData("llvmpipe", "1", 0, false)]
    [InlineData("AMD Radeon", "sixteen", 4, true)]
    [InlineData("AMD Radeon", "16", 4, true)]
    public void Smooth_edges_are_on_for_graphics_cards_and_off_on_software_unless_asked(string? renderer, string? value, int samples, bool warned)
    {
        // A valid value beats the renderer's default: "0" turns a graphics card off and "4" turns
        // llvmpipe on. "1" gives 0 samples without a warning, while "sixteen" and "16" are both
        // refused with one, leaving the card's default of 4.
        var warnings = new StringWriter();
        Assert.Equal(samples, RenderMode.StillSamples(renderer, value, warnings));
        Assert.Equal(warned, warnings.ToString().Contains(RenderMode.SamplesVariable, StringComparison.Ordinal));
    }
}
