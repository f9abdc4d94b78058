using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The few OpenGL entry points Raylib does not wrap: the renderer's name, flushing, and multisampled
/// renderbuffers for the window's anti-aliasing. Loaded once after the window's context exists; on a
/// platform where they cannot be found <see cref="Available"/> stays false and the window draws
/// without multisampling.
/// </summary>
static unsafe class GlFunctions
{
    const uint Renderbuffer = 0x8D41, MaxSamples = 0x8D57, RendererName = 0x1F01, VendorName = 0x1F00;

    static delegate* unmanaged<uint, byte*> getString;
    static delegate* unmanaged<void> flush;
    static delegate* unmanaged<uint, void> clear;
    static delegate* unmanaged<uint, void> depthFunc;
    static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels;
    static delegate* unmanaged<uint, int*, void> getIntegerv;
    static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    static delegate* unmanaged<uint, uint, void> bindRenderbuffer;
    static delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<int, uint*, void> deleteQueries;
    static delegate* unmanaged<uint, uint, void> beginQuery;
    static delegate* unmanaged<uint, void> endQuery;
    static delegate* unmanaged<uint, uint, int*, void> getQueryObjectiv;
    static delegate* unmanaged<uint, uint, ulong*, void> getQueryObjectui64v;

    /// <summary>Whether multisampled renderbuffers can be made.</summary>
    public static bool Available { get; private set; }

    /// <summary>The most samples a renderbuffer may have (0 when unavailable).</summary>
    public static int MaxSampleCount { get; private set; }

    /// <summary>Finds the entry points in the current context; call once the window is open.</summary>
    public static void Load()
    {
        try
        {
            nint lib;
            delegate* unmanaged<byte*, nint> lookup = null;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                lib = NativeLibrary.Load("libGL.so.1");
                lookup = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "glXGetProcAddressARB");
            }
            else if (OperatingSystem.IsWindows())
            {
                lib = NativeLibrary.Load("opengl32.dll");
                lookup = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "wglGetProcAddress");
            }
            else
                lib = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");

            nint Find(string name)
            {
                if (NativeLibrary.TryGetExport(lib, name, out nint p) && p != 0)
                    return p;
                if (lookup == null)
                    return 0;
                nint bytes = Marshal.StringToHGlobalAnsi(name);
                try
                {
                    p = lookup((byte*)bytes);
                }
                finally
                {
                    Marshal.FreeHGlobal(bytes);
                }
                return p;
            }

            getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
            flush = (delegate* unmanaged<void>)Find("glFlush");
            clear = (delegate* unmanaged<uint, void>)Find("glClear");
            depthFunc = (delegate* unmanaged<uint, void>)Find("glDepthFunc");
            readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Find("glReadPixels");
            getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
            bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
            renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
            genQueries = (delegate* unmanaged<int, uint*, void>)Find("glGenQueries");
            deleteQueries = (delegate* unmanaged<int, uint*, void>)Find("glDeleteQueries");
            beginQuery = (delegate* unmanaged<uint, uint, void>)Find("glBeginQuery");
            endQuery = (delegate* unmanaged<uint, void>)Find("glEndQuery");
            getQueryObjectiv = (delegate* unmanaged<uint, uint, int*, void>)Find("glGetQueryObjectiv");
            getQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Find("glGetQueryObjectui64v");
            HasTimerQueries = genQueries != null && deleteQueries != null && beginQuery != null && endQuery != null &&
                getQueryObjectiv != null && getQueryObjectui64v != null;
            Available = blitFramebuffer != null && getIntegerv != null && genRenderbuffers != null && deleteRenderbuffers != null &&
                bindRenderbuffer != null && renderbufferStorageMultisample != null;
            if (Available)
            {
                int max = 0;
                getIntegerv(MaxSamples, &max);
                MaxSampleCount = max;
                Available = max >= 2;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Available = false;
            HasTimerQueries = false;
        }
    }

    /// <summary>Hands the commands queued so far to the driver without waiting for them (glFlush).</summary>
    public static void Flush()
    {
        if (flush != null)
            flush();
    }

    const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    /// <summary>
    /// Clears the bound framebuffer's depth (and its colour when <paramref name="color"/>) within the
    /// scissor. The stencil, which nothing draws with, is cleared along with the depth: where the two
    /// share one buffer a software renderer then fills it instead of masking every pixel's stencil out.
    /// </summary>
    public static void ClearDepth(bool color)
    {
        if (clear == null)
        {
            // Raylib's own clear takes colour and depth together.
            if (!color)
                Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (!color)
                Rlgl.ColorMask(true, true, true, true);
            return;
        }
        clear(DepthBufferBit | StencilBufferBit | (color ? ColorBufferBit : 0));
    }

    /// <summary>Clears the bound framebuffer's colour alone within the scissor.</summary>
    public static void ClearColorOnly()
    {
        if (clear == null)
        {
            Rlgl.ClearScreenBuffers();
            return;
        }
        clear(ColorBufferBit);
    }

    /// <summary>Whether <see cref="ClearDepth"/> clears the stencil too and <see cref="DepthTestLessOrEqual"/> can be set.</summary>
    public static bool CanDrawAtFarPlane => clear != null && depthFunc != null;

    /// <summary>
    /// The depth test passes a fragment at the stored depth or nearer (GL_LEQUAL, Raylib's own
    /// setting), so a picture drawn exactly at the far plane shows where nothing was drawn.
    /// </summary>
    public static void DepthTestLessOrEqual()
    {
        if (depthFunc != null)
            depthFunc(0x0203);
    }

    /// <summary>
    /// Reads a block of the bound framebuffer's colour (x, y from the bottom-left) as RGBA bytes into
    /// <paramref name="into"/>, one uint a pixel; false when the entry point is missing or the block does not fit.
    /// </summary>
    public static bool ReadPixels(int x, int y, int width, int height, Span<uint> into)
    {
        if (readPixels == null || width <= 0 || height <= 0 || into.Length < width * height)
            return false;
        fixed (uint* p = into)
            readPixels(x, y, width, height, 0x1908 /* RGBA */, 0x1401 /* unsigned bytes */, p);
        return true;
    }

    /// <summary>Whether the timer queries of OpenGL 3.3 (GL_TIME_ELAPSED) were found.</summary>
    public static bool HasTimerQueries { get; private set; }

    const uint TimeElapsed = 0x88BF, QueryResult = 0x8866, QueryResultAvailable = 0x8867;

    /// <summary>A new query object.</summary>
    public static uint CreateQuery()
    {
        uint id = 0;
        genQueries(1, &id);
        return id;
    }

    /// <summary>Frees a query made by <see cref="CreateQuery"/>.</summary>
    public static void DeleteQuery(uint id)
    {
        if (id != 0 && deleteQueries != null)
            deleteQueries(1, &id);
    }

    /// <summary>Starts timing the GL commands that follow with query <paramref name="id"/>.</summary>
    public static void BeginTimer(uint id) => beginQuery(TimeElapsed, id);

    /// <summary>Ends the running timer.</summary>
    public static void EndTimer() => endQuery(TimeElapsed);

    /// <summary>The nanoseconds query <paramref name="id"/> measured, or null while the card has not finished them (never waits).</summary>
    public static ulong? TimerResult(uint id)
    {
        int ready = 0;
        getQueryObjectiv(id, QueryResultAvailable, &ready);
        if (ready == 0)
            return null;
        ulong ns = 0;
        getQueryObjectui64v(id, QueryResult, &ns);
        return ns;
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 19.1.7, 256 bits)", a card's model), or "" when unknown.</summary>
    public static string Renderer => Read(RendererName);

    /// <summary>The GL vendor's name, or "" when unknown.</summary>
    public static string Vendor => Read(VendorName);

    static string Read(uint name) => getString == null ? "" : Marshal.PtrToStringAnsi((nint)getString(name)) ?? "";

    /// <summary>
    /// Whether <paramref name="renderer"/> names a renderer that draws on the CPU (Mesa's llvmpipe,
    /// softpipe and swrast, Windows' GDI Generic, Apple's software renderer).
    /// </summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>A multisampled renderbuffer of <paramref name="format"/> (a GL internal format).</summary>
    public static uint CreateMultisampleRenderbuffer(int samples, uint format, int width, int height)
    {
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    /// <summary>Copies the colour of the bound read framebuffer into the bound draw framebuffer, pixel for pixel (resolving samples).</summary>
    public static void BlitColor(int width, int height) => blitFramebuffer(0, 0, width, height, 0, 0, width, height, 0x4000, 0x2600);

    /// <summary>Copies the colour of the rectangle [x0, x1) × [y0, y1) (pixels from the bottom-left) of the bound read framebuffer into the same rectangle of the bound draw framebuffer.</summary>
    public static void BlitColor(int x0, int y0, int x1, int y1) => blitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, 0x4000, 0x2600);

    /// <summary>GL's framebuffer binding points: reading, drawing, and both.</summary>
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="from"/> within [x0, x1) × [y0, y1) (pixels from
    /// the bottom left) into the same pixels of <paramref name="to"/>, after the drawing queued so far;
    /// <paramref name="to"/> is then bound.
    /// </summary>
    public static void CopyColor(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        Bind(from, to);
        BlitColor(x0, y0, x1, y1);
        Rlgl.BindFramebuffer(Framebuffer, to);
    }

    /// <summary>Copies the depth of framebuffer <paramref name="from"/> into <paramref name="to"/> (same size and format), after the drawing queued so far; <paramref name="to"/> is then bound.</summary>
    public static void CopyDepth(uint from, uint to, int width, int height)
    {
        Bind(from, to);
        BlitDepth(width, height);
        Rlgl.BindFramebuffer(Framebuffer, to);
    }

    static void Bind(uint from, uint to)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
    }

    /// <summary>Whether framebuffers can be copied into one another (glBlitFramebuffer was found).</summary>
    public static bool CanBlit => blitFramebuffer != null;

    /// <summary>Whether the depth test's comparison can be chosen (glDepthFunc was found).</summary>
    public static bool CanSetDepthTest => depthFunc != null;

    /// <summary>The depth comparisons of <see cref="SetDepthTest"/>.</summary>
    public const uint DepthAlways = 0x0207, DepthGreater = 0x0204, DepthLessOrEqual = 0x0203;

    /// <summary>Sets the depth test's comparison (glDepthFunc); the window's own drawing uses <see cref="DepthLessOrEqual"/>.</summary>
    public static void SetDepthTest(uint comparison)
    {
        if (depthFunc != null)
            depthFunc(comparison);
    }

    /// <summary>Copies the depth of the bound read framebuffer into the bound draw framebuffer (same size and format).</summary>
    public static void BlitDepth(int width, int height) => blitFramebuffer(0, 0, width, height, 0, 0, width, height, 0x100, 0x2600);

    /// <summary>Frees a renderbuffer made by <see cref="CreateMultisampleRenderbuffer"/>.</summary>
    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && deleteRenderbuffers != null)
            deleteRenderbuffers(1, &id);
    }
}
