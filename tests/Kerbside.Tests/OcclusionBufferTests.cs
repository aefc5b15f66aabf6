/*
 * Checks the occlusion buffer with one wall and one test box seen from a fixed camera. Each test
 * begins a buffer with the camera matrix, draws the occluders, and only then asks whether a box is
 * hidden, since the answer depends on what has been drawn so far. The cases lean to caution: a box
 * in doubt must count as visible.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Xunit;

namespace Kerbside.Tests;

/// <summary>Cells hidden behind the nearby buildings are skipped, and nothing that might show is.</summary>
public class OcclusionBufferTests
{
    /// <summary>
    /// The eye stands 2 units above the ground at the origin and looks along +Z, so a larger z is
    /// farther away.
    /// </summary>
    private static OcclusionBuffer ViewFromOrigin()
    {
        var vp = CameraMath.View(new Vector3(0, 2, 0), Quaternion.Identity) * CameraMath.Perspective(60f, 16f / 9f, 0.1f, 1000f);
        var buffer = new OcclusionBuffer();
        buffer.Begin(vp, 16f / 9f, 0.1f);
        return buffer;
    }

    /// <summary>
    /// x and z give the centre, while the box stands on the ground at y = 0. The wall at z = 20
    /// with depth 4 spans 18 to 22.
    /// </summary>
    private static (Vector3, Vector3) Box(float x, float z, float width, float height, float depth) =>
        (new Vector3(x - width / 2, 0, z - depth / 2), new Vector3(x + width / 2, height, z + depth / 2));

    [Fact]
    public void A_wall_across_the_view_hides_what_stands_behind_it()
    {
        var buffer = ViewFromOrigin();
        var (wallMin, wallMax) = Box(0, 20, 200, 60, 4);
        buffer.DrawOccluder(wallMin, wallMax);
        var (min, max) = Box(5, 60, 10, 20, 10);
        Assert.True(buffer.IsHidden(min, max));
    }

    [Theory]
    [InlineData(0f, 10f, 4f, 4f)]      // in front of the wall
    [InlineData(0f, 60f, 4f, 40f)]     // towers above it
    [InlineData(150f, 60f, 10f, 10f)]  // off to the side where the wall ends
    [InlineData(0f, 19f, 4f, 4f)]      // between the wall's near and far faces
    public void Nothing_that_may_show_is_hidden(float x, float z, float width, float height)
    {
        var buffer = ViewFromOrigin();
        var (wallMin, wallMax) = Box(0, 20, 60, 10, 4);
        buffer.DrawOccluder(wallMin, wallMax);
        // The width serves as depth too, so the last case spans z 17 to 21 and sticks out before
        // the wall's near face at 18.
        var (min, max) = Box(x, z, width, height, width);
        Assert.False(buffer.IsHidden(min, max));
    }

    [Fact]
    public void Boxes_reaching_behind_the_camera_neither_hide_nor_are_hidden()
    {
        var buffer = ViewFromOrigin();
        var (aroundMin, aroundMax) = Box(0, 0, 10, 10, 10);
        buffer.DrawOccluder(aroundMin, aroundMax);
        // The box surrounds the eye, so it is left out and the count of drawn occluders stays at
        // zero.
        Assert.Equal(0, buffer.drawn);
        var (wallMin, wallMax) = Box(0, 20, 200, 60, 4);
        buffer.DrawOccluder(wallMin, wallMax);
        Assert.False(buffer.IsHidden(aroundMin, aroundMax));
    }

    [Fact]
    public void An_empty_picture_hides_nothing()
    {
        var buffer = ViewFromOrigin();
        var (min, max) = Box(0, 60, 10, 10, 10);
        Assert.False(buffer.IsHidden(min, max));
    }
}
