/*
 * Checks the projection maths that turns world points into pixels, with screen y growing
 * downwards. Each test poses a camera through MakeCamera, then either projects with the matrix
 * from CameraMath.ViewProjection and a screen size it passes in, or uses the camera's own
 * WorldToScreenPoint and ScreenPointToRay, which take no size. The last tests feed the same matrix
 * to a winding check and to Frustum, so that drawing, picking and culling are held to one
 * convention.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Kerbside.Platform.Input;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The picture is not mirrored: what is to the right of the camera's view is on the right of the screen.</summary>
public class CameraMathTests : TestWorld
{
    /// <summary>
    /// Half of this is (640, 360), the pixel where a point straight ahead has to land.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false, float size = 5f)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(position, rotation);
        cam.orthographic = orthographic;
        cam.orthographicSize = size;
        return cam;
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    [InlineData(-37f, false)]
    [InlineData(0f, true)]
    [InlineData(135f, true)]
    public void Right_of_the_view_is_right_on_screen_and_up_is_up(float yaw, bool orthographic)
    {
        var rotation = MathX.Euler(0, yaw, 0);
        var cam = MakeCamera(new Vector3(10, 2, -4), rotation, orthographic);
        var vp = CameraMath.ViewProjection(cam, Screen.X / Screen.Y);
        var ahead = cam.transform.position + cam.transform.forward * 10f;

        // The centre pins the origin of the picture. The other three points lie 2 units off a
        // point 10 units ahead and must land more than 60 pixels from it, which catches a flipped
        // axis without depending on the exact field of view.
        var centre = CameraMath.WorldToScreen(vp, ahead, Screen);
        var right = CameraMath.WorldToScreen(vp, ahead + cam.transform.right * 2f, Screen);
        var left = CameraMath.WorldToScreen(vp, ahead - cam.transform.right * 2f, Screen);
        var up = CameraMath.WorldToScreen(vp, ahead + Vector3.UnitY * 2f, Screen);

        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.True(right.X > 700f, $"right at {right.X}");
        Assert.True(left.X < 580f, $"left at {left.X}");
        Assert.True(up.Y < 300f, $"up at {up.Y}");
    }

    [Fact]
    public void A_car_at_plus_x_of_a_camera_looking_down_plus_z_is_on_the_right()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var car = cam.WorldToScreenPoint(new Vector3(3, 0, 10));
        Assert.True(car.X > Screen.X / 2, $"car drawn at x = {car.X}");
        Assert.Equal(10f, car.Z, 3); // the w of a perspective view is the distance along it
    }

    [Fact]
    public void Points_behind_a_perspective_camera_have_negative_depth()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // A perspective point's Z is its signed distance along the view, so its sign is what tells
        // a point behind the camera from one ahead.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-30f)]
    public void Orthographic_size_counts_by_its_magnitude(float size)
    {
        var cam = MakeCamera(new Vector3(0, 100, 0), MathX.Euler(90, 0, 0), orthographic: true, size: size);
        var vp = CameraMath.ViewProjection(cam, 1f);
        // Looking straight down with north up: +Z is the top edge, +X the right edge, 30 units from the centre.
        var north = CameraMath.WorldToScreen(vp, new Vector3(0, 0, 30), new Vector2(256, 256));
        var east = CameraMath.WorldToScreen(vp, new Vector3(30, 0, 0), new Vector2(256, 256));
        // With half-height 30, a point 30 units out sits exactly on the edge. If the sign of -30
        // were kept, the picture would flip and north would land at 256 instead of 0.
        Assert.Equal(0f, north.Y, 2);
        Assert.Equal(256f, east.X, 2);
    }

    [Theory]
    [InlineData(100f, 200f)]
    [InlineData(1000f, 600f)]
    [InlineData(640f, 360f)]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(float x, float y)
    {
        var cam = MakeCamera(new Vector3(5, 3, 1), MathX.Euler(15, 40, 0));
        // ScreenPointToRay is given only a pixel, so the size that pixel belongs to has to be set
        // before the call.
        GameInput.screenSize = Screen;
        var (origin, direction) = cam.ScreenPointToRay(new Vector2(x, y));
        var back = cam.WorldToScreenPoint(origin + direction * 25f);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(1f, direction.Length(), 4);
    }

    [Fact]
    public void Surfaces_facing_the_camera_wind_clockwise_on_screen()
    {
        // A triangle whose front (by the game's winding) faces a camera at the origin looking down +Z.
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var vp = CameraMath.ViewProjection(cam, 16f / 9f);
        Vector3 a = new(-1, -1, 5), b = new(-1, 1, 5), c = new(1, -1, 5);
        // b - a is (0, 2, 0) and c - a is (2, 0, 0), so their cross product is (0, 0, -4),
        // pointing back at the camera.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), -Vector3.UnitZ) > 0f, "the triangle faces the camera");
        // Window coordinates with y up, as OpenGL decides facing.
        Vector2 W(Vector3 p) { var s = CameraMath.WorldToScreen(vp, p, Screen); return new Vector2(s.X, Screen.Y - s.Y); }
        var (pa, pb, pc) = (W(a), W(b), W(c));
        // Twice the signed area: a is lower left, b upper left and c lower right, so the first
        // product is 0 and the second positive, which gives a negative result for clockwise order.
        float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
        Assert.True(signedArea < 0f, "front faces must be clockwise, so the renderer culls counter-clockwise ones");
    }

    [Fact]
    public void Frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_beyond_the_far_plane()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The far plane goes into the matrix, so it must be set before the frustum is taken from
        // it.
        cam.farClipPlane = 100f;
        var f = Frustum.FromViewProjection(CameraMath.ViewProjection(cam, 16f / 9f));
        Assert.True(f.IntersectsSphere(new Vector3(0, 0, 20), 1f));
        Assert.False(f.IntersectsSphere(new Vector3(0, 0, -20), 1f));
        Assert.False(f.IntersectsSphere(new Vector3(0, 0, 150), 1f));
        // The centre is past the far plane at 100, but radius 2 reaches back to 99, so the sphere
        // still counts as visible.
        Assert.True(f.IntersectsSphere(new Vector3(0, 0, 101), 2f));
        Assert.False(f.IntersectsSphere(new Vector3(500, 0, 20), 1f));
        // This box surrounds the camera and must be kept although half of it is behind; the next
        // one ends at z = -10, wholly behind.
        Assert.True(f.IntersectsBox(new Vector3(-50, -1, -50), new Vector3(50, 1, 50)));
        Assert.False(f.IntersectsBox(new Vector3(-50, -1, -60), new Vector3(50, 1, -10)));
    }
}
