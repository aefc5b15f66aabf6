/*
 * Gathers camera-facing squares on the CPU and draws them with one instanced call. Clear and Add
 * fill a growing array, and Draw copies its used part into a GPU buffer, which Bind creates on
 * first use or when the count outgrows it. The sprites stay after a draw, so Clear must come
 * before the next set. The two-triangle corner buffer lives on the device and is shared, so
 * Release leaves it alone and ReleaseShared hands it over.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Platform.Core;
using Raylib_cs;
using Color = Kerbside.Platform.Core.Color;

namespace Kerbside.Platform.Render;

/// <summary>One camera-facing square: centre and size, colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct Sprite
{
    public Vector4 centreSize;
    public Vector4 color;
    /// <summary>
    /// Two four-float vectors of 16 bytes each; Bind uses this as the stride, so it must change
    /// with the fields.
    /// </summary>
    public const int Size = 32;

    public Sprite(Vector3 centre, float size, Color c)
    {
        centreSize = new Vector4(centre, size);
        color = new Vector4(c.r, c.g, c.b, c.a);
    }
}

/// <summary>Camera-facing squares drawn in one instanced call: the particles or the lamp glows of one pass.</summary>
internal sealed class SpriteBatch
{
    private readonly RenderDevice _device;
    private uint _vao, _instanceBuffer;
    private int _capacity;
    private Sprite[] _data = new Sprite[256];
    public int count;

    public SpriteBatch(RenderDevice device) => _device = device;

    public void Clear() => count = 0;

    public void Add(in Sprite s)
    {
        if (count == _data.Length) Array.Resize(ref _data, _data.Length * 2);
        _data[count++] = s;
    }

    public unsafe void Draw()
    {
        if (count == 0) return;
        // With room for 200, a 201st sprite asks for 400; Bind uploads the data itself, so only
        // the other branch updates the buffer.
        if (_vao == 0 || count > _capacity) Bind(Math.Max(count, _capacity * 2));
        else fixed (Sprite* p = _data) Rlgl.UpdateVertexBuffer(_instanceBuffer, p, count * Sprite.Size, 0);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayInstanced(0, 6, count);
    }

    private unsafe void Bind(int capacity)
    {
        Release();
        _capacity = capacity;
        // The upload below reads capacity sprites, not count, so a shorter array would be read
        // past its end.
        if (_data.Length < capacity) Array.Resize(ref _data, capacity);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        if (_device.spriteCorners == 0)
        {
            var corners = stackalloc float[] { -0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f };
            _device.spriteCorners = Rlgl.LoadVertexBuffer(corners, 12 * sizeof(float), false);
        }
        else Rlgl.EnableVertexBuffer(_device.spriteCorners);
        // An attribute takes its data from the buffer bound at this moment, so the corners must be
        // set up before the instance buffer is loaded.
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, 8, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Sprite* p = _data) _instanceBuffer = Rlgl.LoadVertexBuffer(p, capacity * Sprite.Size, true);
        for (uint i = 0; i < 2; i++)
        {
            Rlgl.SetVertexAttribute(1 + i, 4, Rlgl.FLOAT, false, Sprite.Size, (int)i * 16);
            Rlgl.EnableVertexAttribute(1 + i);
            // Divisor 1 steps these once per sprite, while the corners step per vertex.
            Rlgl.SetVertexAttributeDivisor(1 + i, 1);
        }
        Rlgl.DisableVertexArray();
    }

    public void Release()
    {
        // Handles are queued in the device's garbage lists rather than deleted here; zeroing them
        // makes the next Draw bind anew.
        if (_vao != 0) _device.garbage.arrays.Add(_vao);
        if (_instanceBuffer != 0) _device.garbage.buffers.Add(_instanceBuffer);
        _vao = 0;
        _instanceBuffer = 0;
        _capacity = 0;
    }

    /// <summary>Frees the corner buffer every sprite batch of a window shares (the window is closing).</summary>
    public static void ReleaseShared(RenderDevice device)
    {
        if (device.spriteCorners != 0) device.garbage.buffers.Add(device.spriteCorners);
        device.spriteCorners = 0;
    }
}
