namespace Brickshot.Desktop.Rendering.Text;

/// <summary>
/// A face read off the window's thread the first time a line asks for it, so the frame that
/// first shows a player's name does not wait for a large glyph image. It counts as read only
/// from the start of a frame (<see cref="BeginFrame"/>), so one frame never measures a line in
/// one face and draws it in another. A face that cannot be read, or is too large for the GPU, is
/// warned about and given up.
/// </summary>
public sealed class LateFace
{
    private readonly Func<FontAtlas?>? read;
    private readonly Func<FontAtlas, GlyphMetrics>? metricsOf;
    private readonly Action<string> warn;
    private readonly object startLock = new();
    private Task<(FontAtlas Atlas, GlyphMetrics Metrics)?>? reading;
    private bool failed;

    /// <param name="read">Reads (or makes) the face's glyph images, run on a worker thread; none
    /// when they cannot be read, which it has said.</param>
    /// <param name="metricsOf">The advances of the face read.</param>
    /// <param name="warn">Told when the face cannot be read.</param>
    public LateFace(Func<FontAtlas?> read, Func<FontAtlas, GlyphMetrics> metricsOf, Action<string> warn)
    {
        this.read = read;
        this.metricsOf = metricsOf;
        this.warn = warn;
    }

    /// <summary>A face known from the start by its advances alone.</summary>
    public LateFace(GlyphMetrics metrics)
    {
        Metrics = metrics;
        warn = _ => { };
    }

    /// <summary>The widest and tallest texture the GPU takes; a face larger than that is given up.</summary>
    public int? MaxTextureSize { get; set; }

    /// <summary>The face's advances; none until it is read.</summary>
    public GlyphMetrics? Metrics { get; private set; }

    /// <summary>The face's glyph images, their texture's pixels made; none until it is read.</summary>
    public FontAtlas? Atlas { get; private set; }

    /// <summary>Whether the face has been asked for.</summary>
    public bool Asked => reading != null || Metrics != null;

    /// <summary>Whether a line set in this face must wait for it, which starts its read: it is
    /// being read, or has not been asked for before.</summary>
    public bool Awaited
    {
        get
        {
            if (Metrics != null || failed) return false;
            Start();
            return true;
        }
    }

    /// <summary>Takes the face in when its read has ended. Call once a frame before it is laid out.</summary>
    public void BeginFrame()
    {
        if (Metrics != null || failed || reading is not { IsCompleted: true } done) return;
        if (done.IsCompletedSuccessfully && done.Result is { } face) (Atlas, Metrics) = face;
        else failed = true;
    }

    /// <summary>Reads the face now if it is not read yet, for tools and tests that need it at once.</summary>
    public void ReadNow()
    {
        if (!Awaited) return;
        ((IAsyncResult)reading!).AsyncWaitHandle.WaitOne();
        BeginFrame();
    }

    private void Start()
    {
        lock (startLock) reading ??= Task.Run(Read);
    }

    private (FontAtlas, GlyphMetrics)? Read()
    {
        try
        {
            if (read!() is not { } atlas) return null;
            if (MaxTextureSize is int most && (atlas.Width > most || atlas.Height > most))
                throw new NotSupportedException($"its {atlas.Width} x {atlas.Height} image is larger than the GPU's textures, at most {most} x {most}");
            // The texture's pixels are the slow part: made here, the window only uploads them.
            _ = atlas.TexturePixels;
            return (atlas, metricsOf!(atlas));
        }
        catch (Exception e)
        {
            warn($"a font face could not be read ({e.Message}); its lines are drawn in the captions' face");
            throw;
        }
    }
}
