/*
 * Feeds message templates, their formatted texts and a starting flag to RaylibLog.IsFailedStart
 * and compares its verdict with the expected one. No window is opened, so the cases run without a
 * display.
 */
using NeonShift.Desktop;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Which of raylib's log messages mean the window system did not start (the game then stops with exit code 3).</summary>
public sealed class WindowStartTests
{
    /// <summary>
    /// The flag matters for numbered GLFW errors: 65542 counts as a failed start while starting is
    /// true, but not once it is false. The number matters too, as 65544 and 65548 are not failures
    /// even during the start, and a text with no readable number gives false rather than throwing.
    /// The message about initializing GLFW itself counts even with the flag false.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW", false, true)]
    [InlineData("GLFW: Failed to initialize Window", "GLFW: Failed to initialize Window", true, true)]
    [InlineData("PLATFORM: Failed to initialize graphics device", "PLATFORM: Failed to initialize graphics device", true, true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65550 Description: X11: Failed to open display :101", true, true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65542 Description: GLX: GLX extension not found", true, true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true, true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window icon", true, false)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65544 Description: X11: Failed to query monitor", true, false)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65542 Description: GLX: GLX extension not found", false, false)] // after start
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: garbled", true, false)]
    [InlineData("FONT: Character [0x%08x] size is bigger than expected font size", "FONT: Character [0x0000046e] size is bigger than expected font size", true, false)]
    public void FailedStartMessages(string format, string text, bool starting, bool failed) =>
        Assert.Equal(failed, RaylibLog.IsFailedStart(format, text, starting));
}
