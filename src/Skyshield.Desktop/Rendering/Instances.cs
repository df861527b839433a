using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyshield.Desktop.Rendering;

/// <summary>One shape as the instanced shape shader reads it (attribute locations in <see cref="Shaders.ShapeVertex"/>).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct ShapeInstance
{
    public Vector4 ModelX, ModelY, ModelZ;
    public Color Color;
    public byte Floors, Columns, EndColumns, Unlit;
    public Vector2 Pane;
    public Color Lit, Dark;
    public fixed ushort LitFloors[16];

    public static readonly InstanceLayout Layout = new(sizeof(ShapeInstance),
    [
        new(8, 4, InstanceLayout.Float, false, 0),
        new(9, 4, InstanceLayout.Float, false, 16),
        new(10, 4, InstanceLayout.Float, false, 32),
        new(11, 4, InstanceLayout.UnsignedByte, true, 48),
        new(12, 4, InstanceLayout.UnsignedByte, false, 52),
        new(13, 2, InstanceLayout.Float, false, 56),
        new(14, 4, InstanceLayout.UnsignedByte, true, 64),
        new(15, 4, InstanceLayout.UnsignedByte, true, 68),
        new(4, 4, InstanceLayout.UnsignedShort, false, 72),
        new(5, 4, InstanceLayout.UnsignedShort, false, 80),
        new(6, 4, InstanceLayout.UnsignedShort, false, 88),
        new(7, 4, InstanceLayout.UnsignedShort, false, 96),
    ]);

    public readonly Vector3 Centre => new(ModelX.W, ModelY.W, ModelZ.W);

    /// <summary>How far the unit mesh's corners lie from its centre, at most.</summary>
    public readonly float Reach => 0.5f * MathF.Sqrt(LengthSquared(ModelX) + LengthSquared(ModelY) + LengthSquared(ModelZ));

    private static float LengthSquared(Vector4 row) => row.X * row.X + row.Y * row.Y + row.Z * row.Z;

    /// <summary>The rows of a row-vector world matrix's 3x4 part, as the shader multiplies them.</summary>
    public void SetWorld(in Matrix4x4 m)
    {
        ModelX = new Vector4(m.M11, m.M21, m.M31, m.M41);
        ModelY = new Vector4(m.M12, m.M22, m.M32, m.M42);
        ModelZ = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }
}

/// <summary>A camera-facing round sprite: a smoke puff or a ball of fire.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct SpriteInstance
{
    public Vector3 Centre;
    public float Radius;
    public Color Color;
    /// <summary>1 for smoke that takes light and haze, 0 for fire, which glows in its own colour, 2 for a shock ring, 3 for a halo.</summary>
    public float Lit;

    public static readonly InstanceLayout Layout = new(sizeof(SpriteInstance),
    [
        new(8, 4, InstanceLayout.Float, false, 0),
        new(11, 4, InstanceLayout.UnsignedByte, true, 16),
        new(12, 1, InstanceLayout.Float, false, 20),
    ]);
}

/// <summary>Where each per-instance attribute sits in an instance.</summary>
internal sealed class InstanceLayout(int stride, InstanceLayout.Attribute[] attributes)
{
    public const int UnsignedByte = 0x1401, UnsignedShort = 0x1403, Float = 0x1406;

    public readonly record struct Attribute(uint Location, int Size, int Type, bool Normalized, int Offset);

    public int Stride { get; } = stride;

    public Attribute[] Attributes { get; } = attributes;
}

/// <summary>
/// Instances gathered over a frame and sent to the GPU in one buffer, then drawn over a mesh in
/// one call. The arrays only grow, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class InstanceBuffer<T> : IDisposable where T : unmanaged
{
    private readonly InstanceLayout layout;
    private T[] items = new T[64];
    private float[] keys = new float[64];
    private uint vbo;
    private int vboCapacity;

    public InstanceBuffer(InstanceLayout layout) => this.layout = layout;

    public int Count { get; private set; }

    /// <summary>The instance added last.</summary>
    public ref T Last => ref items[Count - 1];

    public void Clear() => Count = 0;

    public ref T Add()
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, items.Length);
        }
        ref T item = ref items[Count++];
        item = default;
        return ref item;
    }

    /// <summary>Puts the instances in order of a key each, smallest first.</summary>
    public void Sort(Func<T, float> key)
    {
        for (int i = 0; i < Count; i++)
            keys[i] = key(items[i]);
        Array.Sort(keys, items, 0, Count);
    }

    /// <summary>Draws every instance gathered over <paramref name="mesh"/> with the bound shader; false when there were none.</summary>
    public bool Draw(Mesh mesh)
    {
        if (Count == 0)
            return false;
        int bytes = Count * sizeof(T);
        fixed (T* data = items)
        {
            if (vboCapacity < items.Length)
            {
                if (vbo != 0)
                    Rlgl.UnloadVertexBuffer(vbo);
                vboCapacity = items.Length;
                vbo = Rlgl.LoadVertexBuffer(null, vboCapacity * sizeof(T), true);
            }
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(vbo);
            Rlgl.UpdateVertexBuffer(vbo, data, bytes, 0);
        }
        // The mesh's own arrays stay as the mesh was uploaded; these come once per instance.
        InstanceLayout.Attribute[] attributes = layout.Attributes;
        for (int i = 0; i < attributes.Length; i++)
        {
            InstanceLayout.Attribute a = attributes[i];
            Rlgl.SetVertexAttribute(a.Location, a.Size, a.Type, a.Normalized, layout.Stride, a.Offset);
            Rlgl.SetVertexAttributeDivisor(a.Location, 1);
            Rlgl.EnableVertexAttribute(a.Location);
        }
        if (mesh.Indices != null)
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, Count);
        else
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, Count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return true;
    }

    public void Dispose()
    {
        if (vbo != 0)
            Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
    }
}
