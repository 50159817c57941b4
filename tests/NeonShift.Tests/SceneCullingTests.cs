using System.Numerics;
using NeonShift.Desktop;
using Raylib_cs;
using Xunit;

namespace NeonShift.Tests;

/// <summary>
/// Which bodies the 3D pass leaves out: only those wholly outside the view, or (when not solid) wholly
/// past the fog. The eye sits behind and above the cube looking down the track (+z), as the race camera does.
/// </summary>
public sealed class SceneCullingTests
{
    private static readonly Vector3 Eye = new(0, 3, -6);

    private static Frustum View(float fov = 60, float aspect = 16f / 9f)
    {
        var forward = Vector3.Normalize(new Vector3(0, -0.25f, 1));
        var camera = new Camera3D(WorldSpace.Point(Eye), WorldSpace.Point(Eye + forward), Vector3.UnitY, fov, CameraProjection.Perspective);
        var f = new Frustum();
        f.Set(camera, aspect, 1500);
        return f;
    }

    [Theory]
    [InlineData(0, 0, 20, 1, 1, 1, false, true)]       // on the track ahead
    [InlineData(0, 0, -30, 1, 1, 1, false, false)]     // behind the eye
    [InlineData(0, 0, -30, 4, 1, 120, false, true)]    // a long piece that starts behind and runs ahead
    [InlineData(60, 0, 20, 1, 1, 1, false, false)]     // far off to the right
    [InlineData(-60, 0, 20, 1, 1, 1, false, false)]    // far off to the left (the world's x is mirrored for drawing)
    [InlineData(32, 0, 20, 10, 10, 10, false, true)]    // its centre outside, its side reaching into the view
    [InlineData(0, 60, 40, 1, 1, 1, false, false)]     // high above the view
    [InlineData(0, 0, 250, 2, 2, 2, false, false)]     // wholly in the fog
    [InlineData(0, 0, 250, 2, 2, 2, true, true)]       // solid bodies keep their colour through the fog
    [InlineData(0, 0, 250, 4, 4, 120, false, true)]    // a long piece whose near end is still before the fog
    [InlineData(0, 0, 20, -1, 1, 1, false, true)]      // a mirrored scale
    public void LeavesOutOnlyWhatCannotShow(float x, float y, float z, float sx, float sy, float sz, bool solid, bool shown) =>
        Assert.Equal(shown, SceneRenderer.CanShow(View(), Eye, new Vector3(x, y, z), new Vector3(sx, sy, sz), solid));

    [Fact]
    public void AWiderWindowSeesFurtherToTheSides()
    {
        var body = new Vector3(22, 0, 20);
        Assert.False(SceneRenderer.CanShow(View(aspect: 4f / 3f), Eye, body, Vector3.One, false));
        Assert.True(SceneRenderer.CanShow(View(aspect: 21f / 9f), Eye, body, Vector3.One, false));
    }
}
