using Raylib_cs;

namespace Desktop;

/// <summary>
/// A multisampled colour and depth buffer the window's cameras draw into when anti-aliasing asks
/// for it; <see cref="Resolve"/> averages its samples into the window (or the scaled scene image).
/// It is made again only when the size or the sample count changes.
/// </summary>
sealed class MultisampleTarget : IDisposable
{
    const uint Rgba8 = 0x8058, Depth24 = 0x81A6;

    uint fbo, color, depth;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    /// <summary>The framebuffer to draw into.</summary>
    public uint Id => fbo;

    /// <summary>Makes the buffers for this size and sample count when they differ; false when the driver refuses.</summary>
    public bool Ensure(int width, int height, int samples)
    {
        if (fbo != 0 && Width == width && Height == height && Samples == samples)
            return true;
        Free();
        if (!GlFunctions.Available)
            return false;
        samples = Math.Min(samples, GlFunctions.MaxSampleCount);
        fbo = Rlgl.LoadFramebuffer();
        color = GlFunctions.CreateMultisampleRenderbuffer(samples, Rgba8, width, height);
        depth = GlFunctions.CreateMultisampleRenderbuffer(samples, Depth24, width, height);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (fbo == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Free();
            return false;
        }
        (Width, Height, Samples) = (width, height, samples);
        return true;
    }

    /// <summary>Averages the samples into framebuffer <paramref name="destination"/> (0: the window) of the same size.</summary>
    public void Resolve(uint destination)
    {
        GlFunctions.CopyColor(fbo, destination, 0, 0, Width, Height);
    }

    void Free()
    {
        if (fbo != 0)
            Rlgl.UnloadFramebuffer(fbo);
        GlFunctions.DeleteRenderbuffer(color);
        GlFunctions.DeleteRenderbuffer(depth);
        fbo = color = depth = 0;
        Width = Height = Samples = 0;
    }

    public void Dispose() => Free();
}
