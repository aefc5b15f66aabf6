using System.Numerics;

namespace Kerbside.Platform.Render;

/// <summary>
/// The camera's matrices, in System.Numerics row-vector form (clip = world × viewProjection). The world is
/// left-handed (+X right, +Y up, +Z forward) and so is the clip space OpenGL draws into (+X right, +Y up, +Z
/// into the screen), so nothing is mirrored: a camera-space point keeps its x and y, and its forward distance
/// becomes the clip w. Surfaces seen from the front are therefore clockwise on screen, and the renderer culls
/// the counter-clockwise ones.
/// </summary>
public static class CameraMath
{
    /// <summary>World to camera space: +X right of the camera, +Y up, +Z along its view.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>Camera space to OpenGL clip space for a perspective view with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        float depth = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    /// <summary>Camera space to clip space for an orthographic view halfHeight units above and below its centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float h = MathF.Max(MathF.Abs(halfHeight), 1e-4f);
        float depth = far - near;
        return new Matrix4x4(
            1f / (h * aspect), 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    public static Matrix4x4 Projection(Camera c, float aspect)
    {
        float near = MathF.Max(c.nearClipPlane, 1e-3f);
        float far = MathF.Max(c.farClipPlane, near + 1e-2f);
        return c.orthographic
            ? Orthographic(c.orthographicSize, aspect, near, far)
            : Perspective(Math.Clamp(c.fieldOfView, 1f, 179f), aspect, near, far);
    }

    public static Matrix4x4 ViewProjection(Camera c, float aspect) =>
        View(c.transform.position, c.transform.rotation) * Projection(c, aspect);

    /// <summary>Pixel x, y (origin top left) and the clip w (distance along the view for perspective) of a world point.</summary>
    public static Vector3 WorldToScreen(Matrix4x4 viewProjection, Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        float x = (clip.X / w * 0.5f + 0.5f) * screenSize.X;
        float y = (0.5f - clip.Y / w * 0.5f) * screenSize.Y;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the near plane through a pixel (origin top left), with a unit direction.</summary>
    public static (Vector3 origin, Vector3 direction) ScreenToRay(Matrix4x4 viewProjection, Vector2 screen, Vector2 screenSize)
    {
        Matrix4x4.Invert(viewProjection, out var inverse);
        float nx = screen.X / MathF.Max(1f, screenSize.X) * 2f - 1f;
        float ny = 1f - screen.Y / MathF.Max(1f, screenSize.Y) * 2f;
        var near = Unproject(inverse, nx, ny, -1f);
        var far = Unproject(inverse, nx, ny, 1f);
        return (near, Vector3.Normalize(far - near));
    }

    private static Vector3 Unproject(Matrix4x4 inverse, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1f), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}

/// <summary>The six planes of a view, for skipping what lies outside it.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of the clip volume −w ≤ x, y, z ≤ w, expressed in world space (normals point inward).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = c3 + c0, _right = c3 - c0,
            _bottom = c3 + c1, _top = c3 - c1,
            _near = c3 + c2, _far = c3 - c2,
        };
    }

    public readonly bool IntersectsSphere(Vector3 centre, float radius) =>
        Side(_left, centre, radius) && Side(_right, centre, radius) && Side(_bottom, centre, radius) &&
        Side(_top, centre, radius) && Side(_near, centre, radius) && Side(_far, centre, radius);

    public readonly bool IntersectsBox(Vector3 min, Vector3 max) =>
        Side(_left, min, max) && Side(_right, min, max) && Side(_bottom, min, max) &&
        Side(_top, min, max) && Side(_near, min, max) && Side(_far, min, max);

    private static bool Side(Vector4 plane, Vector3 c, float r)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, c) + plane.W >= -r * n.Length();
    }

    // The box is outside a plane only when its corner furthest along the plane's normal is behind it.
    private static bool Side(Vector4 plane, Vector3 min, Vector3 max)
    {
        var p = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= 0f;
    }
}
