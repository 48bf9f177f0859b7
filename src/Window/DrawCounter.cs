using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bounceline.Window;

/// <summary>
/// Counts what a frame sends to the GPU: draw calls and triangles. The renderer's own draws report
/// themselves; raylib's immediate batch (UI, text) runs in a batch this class owns, so its draws are
/// read from the batch before each flush.
/// </summary>
internal sealed unsafe class DrawCounter : IDisposable
{
    private readonly RenderBatch* _batch;

    public DrawCounter()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    public void Draw(int triangles, int instances = 1)
    {
        DrawCalls++;
        Triangles += (long)triangles * instances;
    }

    /// <summary>Draws raylib's pending batch now and counts its draws.</summary>
    public void Flush()
    {
        var draws = _batch->Draws;
        for (var i = 0; i < _batch->DrawCounter; i++)
        {
            var vertices = draws[i].VertexCount;
            if (vertices == 0)
                continue;
            DrawCalls++;
            Triangles += draws[i].Mode switch
            {
                DrawMode.Quads => vertices / 2,
                DrawMode.Triangles => vertices / 3,
                _ => 0,
            };
        }
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
    }
}
