using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A recorded list of rendering commands, run in order when a context (or <see cref="Graphics"/>)
/// executes it. Global values land in <see cref="ShaderGlobals"/>; targets, clears and draws go to
/// the GPU (nowhere headless). Its storage is kept across <see cref="Clear"/>, so reuse costs nothing.
/// </summary>
public sealed class CommandBuffer
{
    private enum Op : byte
    {
        GlobalFloat,
        GlobalVector,
        GlobalMatrix,
        GlobalTexture,
        SetTarget,
        ClearTarget,
        DrawMesh,
        DrawRenderer,
        CopyTexture,
    }

    private struct Command
    {
        public Op Op;
        public int Id;
        public bool A, B;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public RenderTexture? Texture;
        public RenderTexture? Destination;
        public Mesh? Mesh;
        public MeshRenderer? Renderer;
        public Material? Material;
    }

    private Command[] _commands = new Command[16];
    private int _count;

    public CommandBuffer(string name = "CommandBuffer") => Name = name;

    public string Name { get; set; }
    public int Count => _count;

    public void Clear()
    {
        Array.Clear(_commands, 0, _count);
        _count = 0;
    }

    private ref Command Add(Op op)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
        ref var c = ref _commands[_count++];
        c = default;
        c.Op = op;
        return ref c;
    }

    public void SetGlobalFloat(int id, float value)
    {
        ref var c = ref Add(Op.GlobalFloat);
        c.Id = id;
        c.Vector = new Vector4(value, 0f, 0f, 0f);
    }

    public void SetGlobalVector(int id, Vector4 value)
    {
        ref var c = ref Add(Op.GlobalVector);
        c.Id = id;
        c.Vector = value;
    }

    public void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value.ToVector4());

    public void SetGlobalMatrix(int id, Matrix4x4 value)
    {
        ref var c = ref Add(Op.GlobalMatrix);
        c.Id = id;
        c.Matrix = value;
    }

    public void SetGlobalTexture(int id, RenderTexture? value)
    {
        ref var c = ref Add(Op.GlobalTexture);
        c.Id = id;
        c.Texture = value;
    }

    /// <summary>Null targets the screen.</summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        ref var c = ref Add(Op.SetTarget);
        c.Texture = target;
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color background)
    {
        ref var c = ref Add(Op.ClearTarget);
        c.A = clearDepth;
        c.B = clearColor;
        c.Vector = background.ToVector4();
    }

    /// <summary>Draws a mesh at a world matrix (row-vector form) with a material.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material)
    {
        ref var c = ref Add(Op.DrawMesh);
        c.Mesh = mesh;
        c.Matrix = matrix;
        c.Material = material;
    }

    /// <summary>Draws a renderer's mesh at its transform, as it is when the buffer runs, with a material.</summary>
    public void DrawRenderer(MeshRenderer renderer, Material material)
    {
        ref var c = ref Add(Op.DrawRenderer);
        c.Renderer = renderer;
        c.Material = material;
    }

    /// <summary>Copies a whole texture into another of the same size and format.</summary>
    public void CopyTexture(RenderTexture source, RenderTexture destination) => CopyTexture(source, 0, 0, source.Width, source.Height, destination);

    /// <summary>Copies a region (in texels, row 0 first) into the same place of another texture of the same format.</summary>
    public void CopyTexture(RenderTexture source, int x, int y, int width, int height, RenderTexture destination)
    {
        ref var c = ref Add(Op.CopyTexture);
        c.Texture = source;
        c.Destination = destination;
        c.Vector = new Vector4(x, y, width, height);
    }

    internal void Execute(IRenderBackend? backend)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var c = ref _commands[i];
            switch (c.Op)
            {
                case Op.GlobalFloat: ShaderGlobals.SetFloat(c.Id, c.Vector.X); break;
                case Op.GlobalVector: ShaderGlobals.SetVector(c.Id, c.Vector); break;
                case Op.GlobalMatrix: ShaderGlobals.SetMatrix(c.Id, c.Matrix); break;
                case Op.GlobalTexture: ShaderGlobals.SetTexture(c.Id, c.Texture); break;
                case Op.SetTarget: backend?.SetRenderTarget(c.Texture); break;
                case Op.ClearTarget: backend?.Clear(c.A, c.B, new Color(c.Vector.X, c.Vector.Y, c.Vector.Z, c.Vector.W)); break;
                case Op.DrawMesh:
                    if (c.Mesh!.VertexCount > 0) backend?.DrawMesh(c.Mesh, c.Matrix, c.Material!);
                    break;
                case Op.DrawRenderer:
                    var mesh = c.Renderer!.Mesh;
                    if (mesh != null && mesh.VertexCount > 0 && !c.Renderer.IsDestroyed)
                        backend?.DrawMesh(mesh, c.Renderer.Transform.LocalToWorldMatrix, c.Material!);
                    break;
                case Op.CopyTexture:
                    backend?.CopyTexture(c.Texture!, c.Destination!, new TexelRect((int)c.Vector.X, (int)c.Vector.Y, (int)c.Vector.Z, (int)c.Vector.W));
                    break;
            }
        }
    }
}

/// <summary>Reusable command buffers for per-frame work.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> Free = new();

    public static CommandBuffer Get(string name)
    {
        var b = Free.Count > 0 ? Free.Pop() : new CommandBuffer(name);
        b.Name = name;
        b.Clear();
        return b;
    }

    public static void Release(CommandBuffer buffer)
    {
        buffer.Clear();
        Free.Push(buffer);
    }
}
