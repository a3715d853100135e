using System.Runtime.InteropServices;

namespace Stumpvale.Platform;

/// <summary>
/// The static scenery's picture, colour and depth, kept off screen for the camera place it was drawn from. The frame
/// that makes it draws the scenery into the window as usual and copies it here; while the camera and the scenery stay
/// as they were, later frames copy it back into the play area instead of drawing the stands, the ground and the sky
/// again, and draw what moves over it, tested against its depth as before. It needs framebuffer copies of colour and
/// depth to and from the window, so it is used only where the window has no multisampling, and only while its copies
/// go through without a GL error.
/// </summary>
/// <remarks>
/// A software renderer copies a picture between two images as plain memory when nothing has to change on the way:
/// the same pixel format, no scaling, no flip. The window is stored top row first and an off-screen image bottom row
/// first, so both copies turn the picture over in GL's terms, which leaves the rows in memory as they were: the kept
/// picture is upside down, which nothing sees, as it is only ever copied back the same way. Its colour takes the
/// window's pixel format (blue first, with alpha where the window has it) and its depth the window's depth with
/// stencil, so the copies stay copies; any other way they go through a shader, a pixel at the price of drawing it.
/// </remarks>
internal sealed unsafe class RaylibBackdrop : IDisposable
{
    const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400;
    const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    const uint GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A, GlFramebufferComplete = 0x8CD5;
    const uint GlDepth24Stencil8 = 0x88F0, GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlRgb = 0x1907, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    const uint GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlNearest = 0x2600, GlScissorTest = 0x0C11;
    const uint GlBackLeft = 0x0402, GlAlphaSize = 0x8215, GlTextureBinding2D = 0x8069;

    uint _fbo, _color, _depth;
    int _w, _h;
    bool _failed;

    /// <summary>What the picture shows; it is good while this is what the frame would draw.</summary>
    public BackdropKey Key { get; private set; }
    public bool IsFilled { get; private set; }

    /// <summary>False once a copy failed here (logged): the scenery is then drawn every frame, as before.</summary>
    public bool IsUsable => !_failed;

    /// <summary>
    /// Keeps the play area's picture as the window holds it now (the scenery alone, just drawn there) as showing
    /// <paramref name="key"/>; false (and never again) when it cannot be had.
    /// </summary>
    public bool Keep(PixelRect area, int windowHeight, BackdropKey key)
    {
        if (_failed || !Make(area.Width, area.Height)) return false;
        DrainGlErrors();
        IsFilled = false;
        int y = windowHeight - area.Bottom;
        GlDisable(GlScissorTest);
        GlBindFramebuffer(GlReadFramebuffer, 0);
        GlBindFramebuffer(GlDrawFramebuffer, _fbo);
        GlBlitFramebuffer(area.X, y, area.X + _w, y + _h, 0, _h, _w, 0, GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit, GlNearest);
        GlBindFramebuffer(GlFramebuffer, 0);
        if (!Succeeded("keeping the window's picture")) return false;
        Key = key;
        IsFilled = true;
        return true;
    }

    /// <summary>
    /// Copies the picture into the window at the play area (window pixels, y down): all of its colour, and its depth
    /// where something is drawn over it (<paramref name="regions"/>; elsewhere nothing tests the depth, so it is left
    /// as it is). False (and never again) on a GL error.
    /// </summary>
    public bool CopyTo(PixelRect area, int windowHeight, DrawnRegions regions)
    {
        if (!IsFilled || _failed) return false;
        DrainGlErrors();
        int y = windowHeight - area.Bottom;
        GlDisable(GlScissorTest);
        GlBindFramebuffer(GlReadFramebuffer, _fbo);
        GlBindFramebuffer(GlDrawFramebuffer, 0);
        const uint depth = GlDepthBufferBit | GlStencilBufferBit;
        if (regions.Whole) GlBlitFramebuffer(0, 0, _w, _h, area.X, y + _h, area.X + _w, y, GlColorBufferBit | depth, GlNearest);
        else
        {
            GlBlitFramebuffer(0, 0, _w, _h, area.X, y + _h, area.X + _w, y, GlColorBufferBit, GlNearest);
            // A region's rows counted from the play area's foot are the picture's counted from its top.
            foreach (var r in regions.Rects)
                GlBlitFramebuffer(r.X, _h - r.Bottom, r.Right, _h - r.Y, area.X + r.X, y + r.Bottom, area.X + r.Right, y + r.Y, depth, GlNearest);
        }
        GlBindFramebuffer(GlFramebuffer, 0);
        return Succeeded("copying it into the window");
    }

    /// <summary>The picture no longer shows what the frame draws (the scenery changed): the next still frame draws it again.</summary>
    public void Invalidate() => IsFilled = false;

    /// <summary>The off-screen images at the play area's size, in the window's formats; made again when the size changes.</summary>
    bool Make(int w, int h)
    {
        if (_fbo != 0 && w == _w && h == _h) return true;
        Release();
        DrainGlErrors();
        // The window's own colour format: four bytes a pixel, blue first, with or without alpha.
        GlBindFramebuffer(GlFramebuffer, 0);
        int alpha = 0;
        GlGetFramebufferAttachmentParameteriv(GlFramebuffer, GlBackLeft, GlAlphaSize, &alpha);
        int bound = 0;
        GlGetIntegerv(GlTextureBinding2D, &bound);
        uint id;
        GlGenTextures(1, &id);
        _color = id;
        GlBindTexture(GlTexture2D, _color);
        GlTexParameteri(GlTexture2D, GlTextureMinFilter, (int)GlNearest);
        GlTexParameteri(GlTexture2D, GlTextureMagFilter, (int)GlNearest);
        // An unsized format with blue-first bytes: the driver stores what it is given.
        GlTexImage2D(GlTexture2D, 0, (int)(alpha > 0 ? GlRgba : GlRgb), w, h, 0, GlBgra, GlUnsignedByte, null);
        GlBindTexture(GlTexture2D, (uint)bound);
        GlGenRenderbuffers(1, &id);
        _depth = id;
        GlBindRenderbuffer(GlRenderbuffer, _depth);
        GlRenderbufferStorage(GlRenderbuffer, GlDepth24Stencil8, w, h);
        GlBindRenderbuffer(GlRenderbuffer, 0);
        GlGenFramebuffers(1, &id);
        _fbo = id;
        GlBindFramebuffer(GlFramebuffer, _fbo);
        GlFramebufferTexture2D(GlFramebuffer, GlColorAttachment0, GlTexture2D, _color, 0);
        GlFramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, _depth);
        uint status = GlCheckFramebufferStatus(GlFramebuffer);
        GlBindFramebuffer(GlFramebuffer, 0);
        if (status != GlFramebufferComplete)
        {
            Fail($"the off-screen framebuffer is not complete (0x{status:X})");
            return false;
        }
        if (!Succeeded("making the off-screen framebuffer")) return false;
        _w = w;
        _h = h;
        return true;
    }

    bool Succeeded(string what)
    {
        uint error = GlError();
        if (error == 0) return true;
        Fail($"{what} failed (GL error 0x{error:X})");
        return false;
    }

    void Fail(string why)
    {
        _failed = true;
        GlBindFramebuffer(GlFramebuffer, 0);
        Release();
        Log.Warning($"The scenery is drawn every frame: {why}");
    }

    void Release()
    {
        uint id;
        if (_fbo != 0) { id = _fbo; GlDeleteFramebuffers(1, &id); }
        if (_depth != 0) { id = _depth; GlDeleteRenderbuffers(1, &id); }
        if (_color != 0) { id = _color; GlDeleteTextures(1, &id); }
        _fbo = _color = _depth = 0;
        _w = _h = 0;
        IsFilled = false;
    }

    public void Dispose() => Release();

    // Called straight: raylib's own helpers choose RGBA textures and depth without stencil, which the window has not.
    const string Gl = "libGL.so.1";
    [DllImport(Gl, EntryPoint = "glBlitFramebuffer")] static extern void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
    [DllImport(Gl, EntryPoint = "glBindFramebuffer")] static extern void GlBindFramebuffer(uint target, uint fbo);
    [DllImport(Gl, EntryPoint = "glGenFramebuffers")] static extern void GlGenFramebuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glDeleteFramebuffers")] static extern void GlDeleteFramebuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glFramebufferTexture2D")] static extern void GlFramebufferTexture2D(uint target, uint attachment, uint texTarget, uint texture, int level);
    [DllImport(Gl, EntryPoint = "glFramebufferRenderbuffer")] static extern void GlFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint renderbuffer);
    [DllImport(Gl, EntryPoint = "glCheckFramebufferStatus")] static extern uint GlCheckFramebufferStatus(uint target);
    [DllImport(Gl, EntryPoint = "glGetFramebufferAttachmentParameteriv")] static extern void GlGetFramebufferAttachmentParameteriv(uint target, uint attachment, uint pname, int* value);
    [DllImport(Gl, EntryPoint = "glGenRenderbuffers")] static extern void GlGenRenderbuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glDeleteRenderbuffers")] static extern void GlDeleteRenderbuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glBindRenderbuffer")] static extern void GlBindRenderbuffer(uint target, uint renderbuffer);
    [DllImport(Gl, EntryPoint = "glRenderbufferStorage")] static extern void GlRenderbufferStorage(uint target, uint format, int w, int h);
    [DllImport(Gl, EntryPoint = "glGenTextures")] static extern void GlGenTextures(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glDeleteTextures")] static extern void GlDeleteTextures(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glBindTexture")] static extern void GlBindTexture(uint target, uint texture);
    [DllImport(Gl, EntryPoint = "glTexParameteri")] static extern void GlTexParameteri(uint target, uint pname, int value);
    [DllImport(Gl, EntryPoint = "glTexImage2D")] static extern void GlTexImage2D(uint target, int level, int internalFormat, int w, int h, int border, uint format, uint type, void* pixels);
    [DllImport(Gl, EntryPoint = "glGetIntegerv")] static extern void GlGetIntegerv(uint pname, int* value);
    [DllImport(Gl, EntryPoint = "glDisable")] static extern void GlDisable(uint cap);
    [DllImport(Gl, EntryPoint = "glGetError")] static extern uint GlGetError();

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
