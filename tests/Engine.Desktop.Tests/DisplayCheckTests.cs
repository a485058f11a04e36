/*
 * Runs the display check against a made-up environment lookup, so each row sets DISPLAY and
 * WAYLAND_DISPLAY itself; a null result means a window can open, otherwise the fixed message must
 * come back.
 */
namespace Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", null, false)]
    [InlineData(":98765", null, false)]
    [InlineData(":98765.0", null, false)]
    [InlineData(null, "wayland-0", true)]
    [InlineData("remote:0", null, true)]
    public void SaysWhenNoWindowCanOpen(string? display, string? wayland, bool canOpen)
    {
        var problem = DisplayCheck.Problem(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });

        Assert.Equal(canOpen ? null : DisplayCheck.NoDisplayMessage, problem);
    }
}
