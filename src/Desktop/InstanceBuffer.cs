using System.Numerics;
using Raylib_cs;

namespace RopeRescue.Desktop;

/// <summary>
/// The model matrices of a frame's instanced draws, uploaded once per frame into one GPU buffer.
/// Three buffers take turns, so a frame never writes into a buffer the GPU may still be reading;
/// each draw points the mesh's instance attribute (locations 8 to 11) at its stretch of the buffer.
/// </summary>
internal sealed class InstanceBuffer : IDisposable
{
    public const uint Location = 8;
    private const int GlFloat = 0x1406;
    private const int Stride = 64;

    private readonly uint[] _buffers = new uint[3];
    private readonly int[] _capacities = new int[3];
    private int _current;
    private Matrix4x4[] _staging = new Matrix4x4[256];

    /// <summary>Instances staged so far this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Starts a new frame's list.</summary>
    public void Begin() => Count = 0;

    /// <summary>Adds matrices and returns the index of the first.</summary>
    public int Add(ReadOnlySpan<Matrix4x4> matrices)
    {
        if (Count + matrices.Length > _staging.Length)
            Array.Resize(ref _staging, Math.Max(_staging.Length * 2, Count + matrices.Length));
        var first = Count;
        matrices.CopyTo(_staging.AsSpan(Count));
        Count += matrices.Length;
        return first;
    }

    /// <summary>Sends the staged matrices to the next buffer of the ring.</summary>
    public unsafe void Upload()
    {
        _current = (_current + 1) % _buffers.Length;
        if (Count == 0) return;
        fixed (Matrix4x4* data = _staging)
        {
            if (_capacities[_current] < Count)
            {
                if (_buffers[_current] != 0) Rlgl.UnloadVertexBuffer(_buffers[_current]);
                var capacity = Math.Max(Count, _staging.Length);
                _buffers[_current] = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
                _capacities[_current] = capacity;
            }
            Rlgl.UpdateVertexBuffer(_buffers[_current], data, Count * Stride, 0);
        }
    }

    /// <summary>Draws <paramref name="count"/> instances of <paramref name="mesh"/> from <paramref name="first"/> with the shader already enabled.</summary>
    public unsafe void Draw(Mesh mesh, int first, int count)
    {
        if (count <= 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_buffers[_current]);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(Location + i);
            Rlgl.SetVertexAttribute(Location + i, 4, GlFloat, false, Stride, first * Stride + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(Location + i, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        foreach (var b in _buffers)
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
    }
}
