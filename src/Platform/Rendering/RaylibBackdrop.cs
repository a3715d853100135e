using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Stumpvale.Platform;

/// <summary>
/// The static scenery's picture, colour and depth, kept off screen for the camera place it was drawn from. While the
/// camera and the scenery stay as they were, a frame copies it into the play area (a memory copy under a software
/// renderer) instead of drawing the stands, the ground and the sky again, and draws what moves over it, tested
/// against its depth as before. It needs a framebuffer copy of colour and depth into the window, so it is used only
/// where the window has no multisampling, and only once a test copy has gone through without a GL error.
/// </summary>
internal sealed unsafe class RaylibBackdrop : IDisposable
{
    const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;

    uint _fbo, _color, _depth;
    int _w, _h;
    bool _failed;

    /// <summary>What the picture shows; it is good while this is what the frame would draw.</summary>
    public BackdropKey Key { get; private set; }
    public bool IsFilled { get; private set; }

    /// <summary>False once the copy failed here (logged): the scenery is then drawn every frame, as before.</summary>
    public bool IsUsable => !_failed;

    /// <summary>Points drawing at the off-screen picture of the given size (made or made again as needed); false when it cannot be had.</summary>
    public bool BeginFill(int w, int h)
    {
        if (_failed) return false;
        if (_fbo == 0 || w != _w || h != _h)
        {
            Release();
            _fbo = Rlgl.LoadFramebuffer();
            _color = Rlgl.LoadTexture(null, w, h, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
            _depth = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(_fbo, _color, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_fbo, _depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Renderbuffer, 0);
            if (_fbo == 0 || !Rlgl.FramebufferComplete(_fbo))
            {
                Fail("the off-screen framebuffer is not complete");
                return false;
            }
            _w = w;
            _h = h;
        }
        IsFilled = false;
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, w, h);
        return true;
    }

    /// <summary>The picture now shows <paramref name="key"/>; drawing goes back to the window.</summary>
    public void EndFill(BackdropKey key)
    {
        Rlgl.DisableFramebuffer();
        Key = key;
        IsFilled = true;
    }

    /// <summary>
    /// Copies the picture into the window at the play area (window pixels, y down): all of its colour, and its depth
    /// where something is drawn over it (<paramref name="regions"/>). False (and never again) on a GL error.
    /// </summary>
    /// <remarks>Under a software renderer a copy into the window goes through a shader (the window is stored upside
    /// down), each pixel costing about as much as drawing it flat: the depth goes only where it is tested.</remarks>
    public bool CopyTo(PixelRect area, int windowHeight, DrawnRegions regions)
    {
        if (!IsFilled || _failed) return false;
        DrainGlErrors();
        int y = windowHeight - area.Bottom;
        Rlgl.BindFramebuffer(GlReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // raylib passes these on as glBlitFramebuffer's corners (x0, y0, x1, y1).
        if (regions.Whole) BlitFramebuffer(0, 0, _w, _h, area.X, y, area.X + _w, y + _h, GlColorBufferBit | GlDepthBufferBit);
        else
        {
            BlitFramebuffer(0, 0, _w, _h, area.X, y, area.X + _w, y + _h, GlColorBufferBit);
            foreach (var r in regions.Rects)
                BlitFramebuffer(r.X, r.Y, r.Right, r.Bottom, area.X + r.X, y + r.Y, area.X + r.Right, y + r.Bottom, GlDepthBufferBit);
        }
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        uint error = GlError();
        if (error == 0) return true;
        Fail($"copying it into the window failed (GL error 0x{error:X})");
        return false;
    }

    /// <summary>The picture no longer shows what the frame draws (the scenery changed): the next still frame draws it again.</summary>
    public void Invalidate() => IsFilled = false;

    void Fail(string why)
    {
        _failed = true;
        IsFilled = false;
        Rlgl.DisableFramebuffer();
        Release();
        Log.Warning($"The scenery is drawn every frame: {why}");
    }

    void Release()
    {
        // Unloading the framebuffer deletes its depth buffer with it; the colour texture goes on its own.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_color != 0) Rlgl.UnloadTexture(_color);
        _fbo = _color = _depth = 0;
        _w = _h = 0;
        IsFilled = false;
    }

    public void Dispose() => Release();

    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    [DllImport("libGL.so.1", EntryPoint = "glGetError")]
    static extern uint GlGetError();

    // GL errors are read where libGL can be found by name; elsewhere a failed copy goes unnoticed, so the backdrop
    // is only used where it can be checked (see RaylibRenderer).
    static uint GlError()
    {
        try { return GlGetError(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    static void DrainGlErrors()
    {
        for (int i = 0; i < 16 && GlError() != 0; i++) { }
    }
}

/// <summary>Everything the scenery's picture depends on: the camera as drawn, its view, the light and the scenery itself.</summary>
internal readonly record struct BackdropKey(
    System.Numerics.Vector3 CamPos, System.Numerics.Quaternion CamRot, float Fov, float Near, float Far, int Width, int Height,
    System.Numerics.Vector3 LightDir, System.Numerics.Vector3 LightColor, System.Numerics.Vector3 Ambient, uint Sky, long Scenery);
