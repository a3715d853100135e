namespace Stumpvale.Platform;

/// <summary>
/// The static scenery's picture, colour and depth, kept off screen for the camera place it was drawn from. The frame
/// that makes it draws the scenery into the window as usual and copies it here; while the camera and the scenery stay
/// as they were, later frames copy it back into the play area instead of drawing the stands, the ground and the sky
/// again, and draw what moves over it, tested against its depth as before. It needs framebuffer copies of colour and depth,
/// so it is used only where the window has no multisampling, and only while its copies go through without a GL error.
/// </summary>
/// <remarks>
/// A software renderer copies a picture between two images as plain memory when nothing has to change on the way:
/// the same pixel format, no scaling, no flip; any other way it goes through a shader, a pixel at the price of drawing
/// it. The picture takes the window's formats (<see cref="GlCalls.Make"/>). The window is stored top row first and an
/// off-screen image bottom row first, so the copies to and from the window turn the picture over in GL's terms, which
/// leaves the rows in memory as they were: a picture kept from the window is upside down, which nothing sees, as it is
/// only ever copied back the same way.
/// </remarks>
internal sealed class RaylibBackdrop : IDisposable
{
    const uint DepthBits = GlCalls.DepthBufferBit | GlCalls.StencilBufferBit;

    GlCalls.Image _image;
    bool _failed;

    /// <summary>What the picture shows; it is good while this is what the frame would draw.</summary>
    public BackdropKey Key { get; private set; }
    public bool IsFilled { get; private set; }

    /// <summary>False once a copy failed here (logged): the scenery is then drawn every frame, as before.</summary>
    public bool IsUsable => !_failed;

    /// <summary>
    /// Keeps the play area's picture (window pixels, y down) as the window holds it now (the scenery alone, just drawn
    /// there) as showing <paramref name="key"/>; false (and never again) when it cannot be had.
    /// </summary>
    public bool Keep(PixelRect area, int windowHeight, BackdropKey key)
    {
        IsFilled = false;
        if (_failed || !Make(area.Width, area.Height)) return false;
        GlCalls.DrainErrors();
        int w = area.Width, h = area.Height, y = windowHeight - area.Bottom;
        GlCalls.Copy(0, _image.Fbo, area.X, y, area.X + w, y + h, 0, h, w, 0, GlCalls.ColorBufferBit | DepthBits);
        GlCalls.Use(0);
        if (!Succeeded("keeping the window's picture")) return false;
        Key = key;
        IsFilled = true;
        return true;
    }

    /// <summary>
    /// Copies the picture into the window at the play area: all of its colour, and its depth where something is drawn
    /// over it (<paramref name="regions"/>, in the play area's pixels from its lower left; elsewhere nothing tests the
    /// depth, so it is left as it is). False (and never again) on a GL error.
    /// </summary>
    public bool CopyTo(PixelRect area, int windowHeight, DrawnRegions regions)
    {
        if (!IsFilled || _failed) return false;
        GlCalls.DrainErrors();
        int w = _image.Width, h = _image.Height, y = windowHeight - area.Bottom;
        if (regions.Whole) Put(area.X, y, 0, 0, w, h, GlCalls.ColorBufferBit | DepthBits);
        else
        {
            Put(area.X, y, 0, 0, w, h, GlCalls.ColorBufferBit);
            foreach (var r in regions.Rects) Put(area.X, y, r.X, r.Y, r.Right, r.Bottom, DepthBits);
        }
        GlCalls.Use(0);
        return Succeeded("copying it into the window");
    }

    /// <summary>Keeps the window's colour in the given rectangles of the play area (its pixels from the lower left) as the
    /// picture's: what was just drawn over it there belongs to the scenery. False (and never again) on a GL error.</summary>
    public bool Take(PixelRect area, int windowHeight, DrawnRegions regions)
    {
        if (!IsFilled || _failed) return false;
        GlCalls.DrainErrors();
        int w = _image.Width, h = _image.Height, x = area.X, y = windowHeight - area.Bottom;
        if (regions.Whole) GlCalls.Copy(0, _image.Fbo, x, y, x + w, y + h, 0, h, w, 0, GlCalls.ColorBufferBit);
        else
            foreach (var r in regions.Rects)
                GlCalls.Copy(0, _image.Fbo, x + r.X, y + r.Y, x + r.Right, y + r.Bottom, r.X, h - r.Y, r.Right, h - r.Bottom, GlCalls.ColorBufferBit);
        GlCalls.Use(0);
        return Succeeded("patching the picture");
    }

    // A rectangle of the play area (its pixels from the lower left; the area's corner at x, y of the window) from where
    // the picture holds it: the picture holds the area's rows counted from its top.
    void Put(int x, int y, int x0, int y0, int x1, int y1, uint mask)
    {
        int h = _image.Height;
        GlCalls.Copy(_image.Fbo, 0, x0, h - y1, x1, h - y0, x + x0, y + y1, x + x1, y + y0, mask);
    }

    /// <summary>The picture no longer shows what the frame draws (the scenery changed): the next still frame draws it again.</summary>
    public void Invalidate() => IsFilled = false;

    bool Make(int w, int h)
    {
        if (_image.IsMade && _image.Width == w && _image.Height == h) return true;
        GlCalls.Release(_image);
        _image = GlCalls.Make(w, h, GlCalls.Nearest, out var error);
        if (_image.IsMade) return true;
        Fail(error ?? "the off-screen picture could not be made");
        return false;
    }

    bool Succeeded(string what)
    {
        uint error = GlCalls.Error();
        if (error == 0) return true;
        Fail($"{what} failed (GL error 0x{error:X})");
        return false;
    }

    void Fail(string why)
    {
        _failed = true;
        IsFilled = false;
        GlCalls.Release(_image);
        _image = default;
        Log.Warning($"The scenery is drawn every frame: {why}");
    }

    public void Dispose()
    {
        GlCalls.Release(_image);
        _image = default;
        IsFilled = false;
    }
}
