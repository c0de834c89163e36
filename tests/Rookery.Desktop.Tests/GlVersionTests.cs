/*
 * Pins how a GL version string is judged against 3.3: the leading major and minor compare as
 * numbers, so 10.0 passes and 3.10 counts as minor ten, while null or a string without both
 * numbers in front fails.
 */
using Rookery.Desktop.Devices;

namespace Rookery.Desktop.Tests;

public sealed class GlVersionTests
{
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 24.0.5", true)]
    [InlineData("3.3.0 NVIDIA 550.54", true)]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("10.0", true)]
    [InlineData("3.2.0 Build 8.15", false)]
    [InlineData("3.10 is not ten past three", true)]
    [InlineData("2.1 Mesa 20.0", false)]
    [InlineData("OpenGL ES 3.2 Mesa", false)]
    [InlineData("4", false)]
    [InlineData("4.", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_leading_major_and_minor_decide_whether_3_3_is_met(string? version, bool enough) =>
        Assert.Equal(enough, GlVersion.IsAtLeast(version, 3, 3));
}
