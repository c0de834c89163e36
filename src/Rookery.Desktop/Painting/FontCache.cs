using Raylib_cs;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Painting;

/// <summary>
/// Glyph atlases of one TTF face, one per whole pixel size in use, made on first use, so every size
/// is rasterised at its own resolution and stays crisp; above <see cref="LargestAtlas"/> pixels the
/// largest atlas is scaled up with a bilinear filter. Without a TTF it falls back to raylib's own font.
/// Glyphs are rasterised on the CPU, so text can be measured before there is a window; the picture goes
/// to the GPU when text is first drawn with it (<see cref="Drawable"/>). An atlas asked for ahead
/// (<see cref="Prefetch"/>) is rasterised on a worker.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const int SmallestAtlas = 6;
    public const int LargestAtlas = 160;
    private const int MaxAtlases = 32;
    // Codepoints below this are looked up in a table; the few above it go through a dictionary.
    private const int TableLimit = 0x0250;
    // What raylib's own loading leaves around every glyph in the atlas.
    private const int GlyphPadding = 4;

    public sealed class Atlas
    {
        public Font Font;
        public int Size;
        public bool IsBuiltIn;
        public long LastUsed;
        // The atlas picture until it is uploaded.
        internal Rasterised? Picture;
        internal short[] Table = [];
        internal Dictionary<int, int> Extra = [];
        internal int Fallback;
    }

    private readonly Atlas?[] _bySize = new Atlas?[LargestAtlas + 1];
    private readonly Task<Rasterised?>?[] _pending = new Task<Rasterised?>?[LargestAtlas + 1];
    private int _pendingCount;
    private readonly int[] _codepoints;
    private readonly byte[]? _ttf;
    private Atlas? _builtIn;
    private Atlas? _standIn;
    private bool _windowOnThisThread;
    private int _atlasCount;
    private long _use;

    public FontCache(string? fontPath)
    {
        _codepoints = BuildCodepoints();
        if (fontPath is null)
        {
            Log.Warning("No TTF font found on this machine; text uses raylib's built-in font.");
            return;
        }
        try
        {
            _ttf = File.ReadAllBytes(fontPath);
            FontPath = fontPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read the font '{fontPath}' ({e.Message}); text uses raylib's built-in font.");
            _ttf = null;
        }
    }

    public string? FontPath { get; }

    /// <summary>Called once the window is open and its context current on the calling (frame) thread: only
    /// then is raylib's own font there to read. The window may be opening on another thread until then.</summary>
    public void WindowIsReady() => _windowOnThisThread = true;

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text with, and the scale from atlas to that size.</summary>
    public Atlas Get(float pixelSize, out float scale)
    {
        _use++;
        if (_ttf is not null)
        {
            var size = AtlasSize(pixelSize);
            var atlas = _bySize[size] ?? Load(size);
            if (atlas is not null)
            {
                atlas.LastUsed = _use;
                scale = pixelSize / size;
                return atlas;
            }
        }
        // raylib's own font exists once the window does; an empty stand-in measures nothing until then.
        var builtIn = _builtIn ?? (_windowOnThisThread ? Wrap(Raylib.GetFontDefault(), builtIn: true) : _standIn ??= Wrap(default, builtIn: true));
        if (builtIn.Font.GlyphCount > 0) _builtIn = builtIn;
        scale = pixelSize / Math.Max(1, builtIn.Font.BaseSize);
        return builtIn;
    }

    /// <summary>Starts rasterising, on a worker, the atlas that <paramref name="pixelSize"/> text is going to be drawn with.</summary>
    public void Prefetch(float pixelSize)
    {
        if (_ttf is null || !float.IsFinite(pixelSize) || pixelSize <= 0) return;
        var size = AtlasSize(pixelSize);
        if (_bySize[size] is not null || _pending[size] is not null) return;
        // raylib warns about every accented capital that rises above the em box; that is normal for a face.
        if (_pendingCount++ == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _pending[size] = StartRasterising(_ttf, _codepoints, size);
    }

    // Apart from Prefetch, so its closure is made only when there is work: the check runs every frame.
    // A thread of its own: at start-up the pool is busy with the services and the models.
    private static Task<Rasterised?> StartRasterising(byte[] ttf, int[] codepoints, int size) =>
        Task.Factory.StartNew(() => Rasterised.Make(ttf, codepoints, size),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static int AtlasSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), SmallestAtlas, LargestAtlas);

    /// <summary>The atlas glyph for a codepoint (its fallback '?' when the face lacks it).</summary>
    public static int GlyphIndex(Atlas atlas, int codepoint)
    {
        if ((uint)codepoint < TableLimit)
        {
            var i = atlas.Table[codepoint];
            return i >= 0 ? i : atlas.Fallback;
        }
        return atlas.Extra.TryGetValue(codepoint, out var index) ? index : atlas.Fallback;
    }

    /// <summary>The atlas ready to draw with: its picture is uploaded on first use (on the thread that draws).</summary>
    public Atlas Drawable(Atlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (atlas.Picture is not { } picture) return atlas;
        atlas.Picture = null;
        atlas.Font.Texture = picture.Upload();
        if (atlas.Font.Texture.Id == 0) Log.Warning($"The font '{FontPath}' at {atlas.Size} px could not be uploaded; its text is not drawn.");
        else Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
        return atlas;
    }

    /// <summary>Horizontal advance in atlas pixels.</summary>
    public static float Advance(Atlas atlas, int glyph)
    {
        if (atlas.Font.GlyphCount == 0) return 0;
        var advance = atlas.Font.Glyphs[glyph].AdvanceX;
        var width = advance != 0 ? advance : atlas.Font.Recs[glyph].Width;
        // raylib's own font is spaced by a tenth of its size between glyphs.
        return atlas.IsBuiltIn ? width + atlas.Font.BaseSize / 10f : width;
    }

    private Atlas? Load(int size)
    {
        if (_atlasCount >= MaxAtlases) EvictOldest();
        var picture = TakePending(size);
        if (picture is null)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            picture = Rasterised.Make(_ttf!, _codepoints, size);
            if (_pendingCount == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (picture is null)
        {
            Log.Warning($"The font '{FontPath}' could not be rasterised at {size} px; text uses raylib's built-in font.");
            _bySize[size] = null;
            return null;
        }
        var atlas = Wrap(picture.TakeFont(), builtIn: false);
        atlas.Picture = picture;
        atlas.Size = size;
        _bySize[size] = atlas;
        _atlasCount++;
        return atlas;
    }

    // The worker's picture for this size, once it is done; null when none was asked for or it failed.
    private Rasterised? TakePending(int size)
    {
        if (_pending[size] is not { } task) return null;
        _pending[size] = null;
        if (--_pendingCount == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return task.GetAwaiter().GetResult();
    }

    private void EvictOldest()
    {
        Atlas? oldest = null;
        foreach (var a in _bySize) if (a is not null && (oldest is null || a.LastUsed < oldest.LastUsed)) oldest = a;
        if (oldest is null) return;
        Unload(oldest);
        _bySize[oldest.Size] = null;
        _atlasCount--;
    }

    private static void Unload(Atlas atlas)
    {
        atlas.Picture?.Free();
        atlas.Picture = null;
        Raylib.UnloadFont(atlas.Font);
    }

    private static Atlas Wrap(Font font, bool builtIn)
    {
        var atlas = new Atlas { Font = font, Size = font.BaseSize, IsBuiltIn = builtIn, Table = new short[TableLimit] };
        Array.Fill(atlas.Table, (short)-1);
        var fallback = -1;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if ((uint)cp < TableLimit) { if (atlas.Table[cp] < 0) atlas.Table[cp] = (short)i; }
            else atlas.Extra.TryAdd(cp, i);
            if (cp == '?') fallback = i;
        }
        atlas.Fallback = Math.Max(0, fallback);
        return atlas;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x2606]);
        for (int c = 0x2654; c <= 0x265F; c++) list.Add(c);
        return [.. list];
    }

    public void Dispose()
    {
        for (int size = 0; size < _pending.Length; size++) TakePending(size)?.Free();
        foreach (var a in _bySize) if (a is not null) Unload(a);
        Array.Clear(_bySize);
        _atlasCount = 0;
    }

    // One size's glyphs and atlas picture, made as raylib's own font loading makes them, on any thread;
    // only the texture upload is left to the thread that draws.
    internal sealed class Rasterised
    {
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Image _picture;
        private readonly int _count;
        private readonly int _size;

        private Rasterised(GlyphInfo* glyphs, Rectangle* recs, Image picture, int count, int size)
        {
            _glyphs = glyphs;
            _recs = recs;
            _picture = picture;
            _count = count;
            _size = size;
        }

        public static Rasterised? Make(byte[] ttf, int[] codepoints, int size)
        {
            GlyphInfo* glyphs;
            fixed (byte* data = ttf)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(data, ttf.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs;
            var picture = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            return new Rasterised(glyphs, recs, picture, codepoints.Length, size);
        }

        // The font as raylib's loading returns it, still without its texture; the font owns the glyphs
        // and rectangles from here on.
        public Font TakeFont()
        {
            var font = new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = GlyphPadding, Recs = _recs, Glyphs = _glyphs };
            _glyphs = null;
            _recs = null;
            return font;
        }

        // The picture as a texture (needs the window's context); the picture itself is let go.
        public Texture2D Upload()
        {
            var texture = Raylib.LoadTextureFromImage(_picture);
            Raylib.UnloadImage(_picture);
            _picture = default;
            return texture;
        }

        public void Free()
        {
            if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
            if (_recs != null) Raylib.MemFree(_recs);
            if (_picture.Data != null) Raylib.UnloadImage(_picture);
            _glyphs = null;
            _recs = null;
            _picture = default;
        }
    }
}
