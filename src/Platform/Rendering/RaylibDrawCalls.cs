using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Stumpvale.Platform;

/// <summary>
/// Counts the draw calls a frame issues: each mesh drawn, and each run of one texture in raylib's shape and text batch
/// (the batch is ours, so its runs can be read before it is sent). Every send of the batch goes through
/// <see cref="Flush"/>: before a raylib call that sends it on its own (a scissor, the end of the 3D view) the
/// batch is sent here first, so nothing is missed.
/// </summary>
internal sealed unsafe class RaylibDrawCalls : IDisposable
{
    readonly Rl.RenderBatch* _batch;
    int _calls;

    public RaylibDrawCalls()
    {
        // The size of raylib's own batch: one buffer of 8192 quads.
        _batch = (Rl.RenderBatch*)NativeMemory.Alloc((nuint)sizeof(Rl.RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Draw calls since the last <see cref="TakeFrame"/>.</summary>
    public int Pending => _calls;

    public void Mesh() => _calls++;

    /// <summary>Sends the batch, counting one call for each run of vertices it holds.</summary>
    public void Flush()
    {
        var b = _batch;
        // A run with no vertices is not drawn.
        for (int i = 0; i < b->DrawCounter; i++)
            if (b->Draws[i].VertexCount > 0) _calls++;
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The frame's count, starting the next frame's at zero.</summary>
    public int TakeFrame()
    {
        int n = _calls;
        _calls = 0;
        return n;
    }

    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        // Back to raylib's own batch before ours goes.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
    }
}
