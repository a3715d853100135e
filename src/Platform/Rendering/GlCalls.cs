using System.Runtime.InteropServices;

namespace Stumpvale.Platform;

/// <summary>
/// The few GL entry points the renderer calls itself, beside raylib: off-screen images in the window's own formats
/// (raylib's helpers choose RGBA colour and depth without stencil, which the window has not) and framebuffer copies.
/// Linux only, where libGL can be named; callers fall back to raylib's own drawing where it cannot.
/// </summary>
internal static unsafe class GlCalls
{
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const uint Nearest = 0x2600, Linear = 0x2601, Lequal = 0x0203;
    const uint Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, FramebufferComplete = 0x8CD5;
    const uint Depth24Stencil8 = 0x88F0, Texture2D = 0x0DE1, Rgba = 0x1908, Rgb = 0x1907, Bgra = 0x80E1, UnsignedByte = 0x1401;
    const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    const uint ScissorTest = 0x0C11, BackLeft = 0x0402, AlphaSize = 0x8215, TextureBinding2D = 0x8069, DepthFuncQuery = 0x0B74;

    /// <summary>Whether libGL can be named here and has the framebuffer entry points (checked once by the caller).</summary>
    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Gl, out var lib)) return false;
        return NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out _) && NativeLibrary.TryGetExport(lib, "glGenFramebuffers", out _);
    }

    /// <summary>An off-screen image: a colour texture and a depth-stencil buffer on one framebuffer.</summary>
    public readonly record struct Image(uint Fbo, uint Color, uint Depth, int Width, int Height)
    {
        public bool IsMade => Fbo != 0;
    }

    /// <summary>
    /// Makes an image the window's formats: four bytes a pixel, blue first (with alpha where the window has it), and
    /// 24 bits of depth with 8 of stencil. A software renderer copies between images of one format as plain memory.
    /// </summary>
    /// <param name="filter">How the colour is sampled when it is drawn at another size (<see cref="Nearest"/> or <see cref="Linear"/>).</param>
    public static Image Make(int w, int h, uint filter, out string? error)
    {
        error = null;
        DrainErrors();
        BindFramebuffer(Framebuffer, 0);
        int alpha = 0;
        GetFramebufferAttachmentParameteriv(Framebuffer, BackLeft, AlphaSize, &alpha);
        int bound = 0;
        GetIntegerv(TextureBinding2D, &bound);
        uint color, depth, fbo;
        GenTextures(1, &color);
        BindTexture(Texture2D, color);
        TexParameteri(Texture2D, TextureMinFilter, (int)filter);
        TexParameteri(Texture2D, TextureMagFilter, (int)filter);
        TexParameteri(Texture2D, TextureWrapS, (int)ClampToEdge);
        TexParameteri(Texture2D, TextureWrapT, (int)ClampToEdge);
        // An unsized format with blue-first bytes: the driver keeps the bytes as given.
        TexImage2D(Texture2D, 0, (int)(alpha > 0 ? Rgba : Rgb), w, h, 0, Bgra, UnsignedByte, null);
        BindTexture(Texture2D, (uint)bound);
        GenRenderbuffers(1, &depth);
        BindRenderbuffer(Renderbuffer, depth);
        RenderbufferStorage(Renderbuffer, Depth24Stencil8, w, h);
        BindRenderbuffer(Renderbuffer, 0);
        GenFramebuffers(1, &fbo);
        BindFramebuffer(Framebuffer, fbo);
        FramebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, color, 0);
        FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        uint status = CheckFramebufferStatus(Framebuffer);
        BindFramebuffer(Framebuffer, 0);
        var image = new Image(fbo, color, depth, w, h);
        uint e = Error();
        if (status == FramebufferComplete && e == 0) return image;
        error = status != FramebufferComplete ? $"the off-screen framebuffer is not complete (0x{status:X})" : $"GL error 0x{e:X}";
        Release(image);
        return default;
    }

    public static void Release(Image image)
    {
        uint id;
        if (image.Fbo != 0) { id = image.Fbo; DeleteFramebuffers(1, &id); }
        if (image.Depth != 0) { id = image.Depth; DeleteRenderbuffers(1, &id); }
        if (image.Color != 0) { id = image.Color; DeleteTextures(1, &id); }
    }

    /// <summary>
    /// Copies a rectangle of one framebuffer (0: the window) into another: GL's corners, origin at the lower left;
    /// a destination given top first turns the picture over. The scissor is off for it and stays off.
    /// </summary>
    public static void Copy(uint from, uint to, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter = Nearest)
    {
        Disable(ScissorTest);
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, filter);
    }

    /// <summary>The depth test's comparison now.</summary>
    public static uint DepthFuncNow()
    {
        int f = 0;
        GetIntegerv(DepthFuncQuery, &f);
        return (uint)f;
    }

    public static void DepthFunc(uint func) => DepthFuncSet(func);

    /// <summary>Drawing goes to this framebuffer (0: the window).</summary>
    public static void Use(uint fbo) => BindFramebuffer(Framebuffer, fbo);

    /// <summary>The last GL error (0: none); 0 also where it cannot be read.</summary>
    public static uint Error()
    {
        try { return GetError(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    public static void DrainErrors()
    {
        for (int i = 0; i < 16 && Error() != 0; i++) { }
    }

    const string Gl = "libGL.so.1";
    [DllImport(Gl, EntryPoint = "glBlitFramebuffer")] static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
    [DllImport(Gl, EntryPoint = "glBindFramebuffer")] static extern void BindFramebuffer(uint target, uint fbo);
    [DllImport(Gl, EntryPoint = "glGenFramebuffers")] static extern void GenFramebuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glDeleteFramebuffers")] static extern void DeleteFramebuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glFramebufferTexture2D")] static extern void FramebufferTexture2D(uint target, uint attachment, uint texTarget, uint texture, int level);
    [DllImport(Gl, EntryPoint = "glFramebufferRenderbuffer")] static extern void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint renderbuffer);
    [DllImport(Gl, EntryPoint = "glCheckFramebufferStatus")] static extern uint CheckFramebufferStatus(uint target);
    [DllImport(Gl, EntryPoint = "glGetFramebufferAttachmentParameteriv")] static extern void GetFramebufferAttachmentParameteriv(uint target, uint attachment, uint pname, int* value);
    [DllImport(Gl, EntryPoint = "glGenRenderbuffers")] static extern void GenRenderbuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glDeleteRenderbuffers")] static extern void DeleteRenderbuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glBindRenderbuffer")] static extern void BindRenderbuffer(uint target, uint renderbuffer);
    [DllImport(Gl, EntryPoint = "glRenderbufferStorage")] static extern void RenderbufferStorage(uint target, uint format, int w, int h);
    [DllImport(Gl, EntryPoint = "glGenTextures")] static extern void GenTextures(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glDeleteTextures")] static extern void DeleteTextures(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glBindTexture")] static extern void BindTexture(uint target, uint texture);
    [DllImport(Gl, EntryPoint = "glTexParameteri")] static extern void TexParameteri(uint target, uint pname, int value);
    [DllImport(Gl, EntryPoint = "glTexImage2D")] static extern void TexImage2D(uint target, int level, int internalFormat, int w, int h, int border, uint format, uint type, void* pixels);
    [DllImport(Gl, EntryPoint = "glGetIntegerv")] static extern void GetIntegerv(uint pname, int* value);
    [DllImport(Gl, EntryPoint = "glDepthFunc")] static extern void DepthFuncSet(uint func);
    [DllImport(Gl, EntryPoint = "glDisable")] static extern void Disable(uint cap);
    [DllImport(Gl, EntryPoint = "glGetError")] static extern uint GetError();
}
