/*
 * Tests how font atlases are chosen by size, rasterised ahead on workers, turned into textures and
 * freed. Most tests give FontAtlases a fake maker that records each call with its thread, and use
 * a gate to hold workers at a known point, so order and ownership can be checked without a window.
 * The rest run the real Raylib maker on a system font or on broken files and inspect the pixels
 * and glyph tables it returns. Tests that need a system font return early where none is found.
 */
using System.Collections.Concurrent;

namespace Platform.Raylib.Tests;

using Platform.Diagnostics;
using Platform.Raylib;

using Raylib_cs;

public sealed class FontAtlasesTests
{
    /// <summary>
    /// A request takes the smallest of these that is not below it, and the largest when it is past
    /// them all: 20 gives 24, 30 gives 48 and 100 gives 72.
    /// </summary>
    static readonly int[] Sizes = { 16, 24, 48, 72 };

    /// <summary>Stands in for raylib: records what was made on which thread and can hold a worker back or fail.</summary>
    sealed class FakeMaker : IAtlasMaker
    {
        /// <summary>
        /// Workers may add to this and the released queue at the same time, so both are concurrent;
        /// the plain lists below are filled only by Upload and Unload.
        /// </summary>
        public readonly ConcurrentQueue<(int size, int thread)> rasterised = new();
        public readonly ConcurrentQueue<int> released = new();
        public readonly List<(int size, int thread)> uploaded = new();
        public readonly List<int> unloaded = new();
        /// <summary>
        /// Open at first, so rasterising runs straight through. A test that resets it holds every
        /// worker until it is set again.
        /// </summary>
        public readonly ManualResetEventSlim gate = new(true);
        public Func<int, AtlasPixels?> rasterise = size => new AtlasPixels(size);
        public bool uploadFails;

        public string name => "Test Sans";
        /// <summary>
        /// No real atlas has a base size of -1, so a test can tell the fallback from a made font.
        /// </summary>
        public Font fallback => new() { BaseSize = -1 };

        int _busy;
        public int mostAtOnce;
        /// <summary>Released each time a worker starts rasterising.</summary>
        public readonly SemaphoreSlim started = new(0);

        public AtlasPixels? Rasterise(int baseSize)
        {
            int busy = Interlocked.Increment(ref _busy);
            // Taking the larger value is a read followed by a write, so it needs the lock; the
            // atomic counter alone would let two workers overwrite each other's maximum.
            lock (rasterised) mostAtOnce = Math.Max(mostAtOnce, busy);
            started.Release();
            try
            {
                // The time limit turns a gate that is never opened into a failed test instead of a
                // hang.
                Assert.True(gate.Wait(TimeSpan.FromSeconds(10)));
                // Recorded before the replaceable step runs, so attempts that throw or return null
                // are counted too.
                rasterised.Enqueue((baseSize, Environment.CurrentManagedThreadId));
                return rasterise(baseSize);
            }
            finally { Interlocked.Decrement(ref _busy); }
        }

        /// <summary>
        /// Takes ownership of the pixels whatever the outcome, so the caller must not release them
        /// after this call, even when it returns null.
        /// </summary>
        public Font? Upload(AtlasPixels pixels)
        {
            if (uploadFails)
            {
                // Takes the pixels over either way.
                Release(pixels);
                return null;
            }
            uploaded.Add((pixels.baseSize, Environment.CurrentManagedThreadId));
            return new Font { BaseSize = pixels.baseSize };
        }

        public void Release(AtlasPixels pixels) => released.Enqueue(pixels.baseSize);
        public void Unload(Font font) => unloaded.Add(font.BaseSize);
    }

    [Fact]
    public void Atlases_asked_ahead_are_rasterised_on_workers_once_and_made_textures_where_text_first_needs_them()
    {
        var maker = new FakeMaker();
        var atlases = new FontAtlases(maker, Sizes);
        int here = Environment.CurrentManagedThreadId;

        atlases.MakeAhead(20);   // the 24 px atlas
        atlases.MakeAhead(60);   // the 72 px atlas
        atlases.MakeAhead(22);   // the 24 px one again: already under way
        Assert.True(atlases.IsAhead(24) && atlases.IsAhead(72));
        Assert.False(atlases.IsAhead(16) || atlases.IsAhead(48));
        Assert.Equal(0, atlases.madeCount);
        Assert.Empty(maker.uploaded);
        // Waits until both workers have started, so the later check that 24 and 72 ran on other
        // threads does not depend on how soon the pool gets to them.
        Assert.True(maker.started.Wait(TimeSpan.FromSeconds(10)) && maker.started.Wait(TimeSpan.FromSeconds(10)));

        Assert.Equal(24, atlases.Pick(20).BaseSize);
        Assert.Equal(48, atlases.Pick(30).BaseSize);   // not asked ahead: made here
        Assert.Equal(72, atlases.Pick(100).BaseSize);  // past the largest: the largest
        Assert.Equal(24, atlases.Pick(24).BaseSize);
        atlases.MakeAhead(20);                         // made already: nothing more
        // An atlas stops counting as ahead once it has been picked, and asking for it again does
        // not queue it anew.
        Assert.False(atlases.IsAhead(24));

        var rasterised = maker.rasterised.ToArray();
        // Sorted because the two workers may finish in either order.
        Assert.Equal(new[] { 24, 48, 72 }, rasterised.Select(r => r.size).Order());
        Assert.All(rasterised.Where(r => r.size != 48), r => Assert.NotEqual(here, r.thread));
        Assert.Equal(here, rasterised.Single(r => r.size == 48).thread);
        // Uploads follow the order of the first picks and all happen on the picking thread. The
        // fourth pick reuses the 24 px atlas, so there are three.
        Assert.Equal(new[] { (24, here), (48, here), (72, here) }, maker.uploaded);
        Assert.Equal(3, atlases.madeCount);

        atlases.Dispose();
        Assert.Equal(new[] { 24, 48, 72 }, maker.unloaded.Order());
        // The pixels went to Upload, which owns them from then on, so disposal unloads fonts and
        // releases no pixels.
        Assert.Empty(maker.released);
    }

    [Fact]
    public async Task Text_asked_for_before_its_worker_is_done_waits_for_that_atlas()
    {
        var maker = new FakeMaker();
        maker.gate.Reset();
        using var atlases = new FontAtlases(maker, Sizes);
        _ = atlases.MakeAhead(72);

        var picking = Task.Run(() => atlases.Pick(72));
        // With the gate shut, the delay must win the race: the pick is still blocked on the worker
        // after 150 ms.
        Assert.NotSame(picking, await Task.WhenAny(picking, Task.Delay(150)));
        maker.gate.Set();
        Assert.Equal(72, (await picking.WaitAsync(TimeSpan.FromSeconds(10))).BaseSize);
        // One rasterisation and one upload show that the waiting pick used the worker's result and
        // did not make its own.
        Assert.Single(maker.rasterised);
        Assert.Single(maker.uploaded);
    }

    [Theory]
    [InlineData("unreadable", true)]
    [InlineData("unreadable", false)]
    [InlineData("no glyphs", true)]
    [InlineData("no texture", true)]
    [InlineData("no texture", false)]
    public void An_atlas_that_cannot_be_made_falls_back_to_the_built_in_font_said_once(string failure, bool ahead)
    {
        var maker = new FakeMaker();
        // The three failures enter at different points: rasterising throws, rasterising returns
        // null, or the upload returns null after pixels were made.
        if (failure == "unreadable") maker.rasterise = _ => throw new IOException("the file could not be read");
        if (failure == "no glyphs") maker.rasterise = _ => null;
        if (failure == "no texture") maker.uploadFails = true;
        var said = new List<LogEntry>();
        using var sink = Log.AddSink(said.Add);
        var atlases = new FontAtlases(maker, Sizes);
        if (ahead)
        {
            atlases.MakeAhead(24);
            atlases.MakeAhead(48);
        }

        Assert.Equal(-1, atlases.Pick(24).BaseSize);
        Assert.Equal(-1, atlases.Pick(48).BaseSize);
        // 20 maps to the 24 px atlas that has already failed, so the count of two attempts below
        // holds for three picks.
        Assert.Equal(-1, atlases.Pick(20).BaseSize);   // tried once per atlas
        Assert.Equal(2, maker.rasterised.Count);

        // Two atlases fail but one warning is logged, and it names 24 px, the first size picked,
        // even when workers ran ahead.
        var warning = Assert.Single(said, e => e.level == LogLevel.Warning);
        Assert.Contains("could not load the font Test Sans at 24 px", warning.message);
        Assert.Contains("that text uses the built-in font", warning.message);
        if (failure == "unreadable") Assert.Contains("(the file could not be read)", warning.message);

        atlases.Dispose();
        // The fallback is never unloaded, and pixels a failed upload took over are not freed twice.
        Assert.Empty(maker.unloaded);
        // Only a failed upload had pixels to free, and Upload freed them itself, once for each
        // size. In the other cases none were ever made.
        Assert.Equal(failure == "no texture" ? new[] { 24, 48 } : Array.Empty<int>(), maker.released.Order());
    }

    [Fact]
    public void Disposing_frees_atlases_rasterised_ahead_and_never_used_after_their_workers_finish()
    {
        var maker = new FakeMaker();
        maker.gate.Reset();
        var atlases = new FontAtlases(maker, Sizes);
        atlases.MakeAhead(16);
        atlases.MakeAhead(72);
        Assert.True(maker.started.Wait(TimeSpan.FromSeconds(10)) && maker.started.Wait(TimeSpan.FromSeconds(10)));
        // Opens the gate from another thread while Dispose is waiting; opening it only after
        // Dispose returned would leave Dispose blocked on the held workers.
        _ = Task.Delay(100).ContinueWith(_ => maker.gate.Set());

        atlases.Dispose();

        // Both atlases have pixels but no texture yet, so they are released rather than unloaded.
        Assert.Equal(new[] { 16, 72 }, maker.released.Order());
        Assert.Empty(maker.uploaded);
        Assert.Empty(maker.unloaded);
        // A second Dispose must do nothing; releasing the same pixels again would raise the count
        // above two.
        atlases.Dispose();
        Assert.Equal(2, maker.released.Count);
    }

    [Fact]
    public async Task Atlases_queued_behind_each_other_take_one_worker_and_those_not_started_are_dropped_on_dispose()
    {
        var maker = new FakeMaker();
        var atlases = new FontAtlases(maker, Sizes);
        Task queue = Task.CompletedTask;
        // Each call gets the task of the previous one and returns its own, so the atlases form a
        // chain and the last task completes after all of them.
        foreach (var size in new[] { 16, 24, 48 }) queue = atlases.MakeAhead(size, queue);
        await queue.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new[] { 16, 24, 48 }, maker.rasterised.Select(r => r.size));
        // Completion order alone would not prove the chain; this shows that no two rasterisations
        // overlapped.
        Assert.Equal(1, maker.mostAtOnce);
        Assert.Equal(48, atlases.Pick(40).BaseSize);
        atlases.Dispose();

        // Let go while the first of a queue is being rasterised: the rest never start.
        var later = new FakeMaker();
        later.gate.Reset();
        var atlases2 = new FontAtlases(later, Sizes);
        queue = Task.CompletedTask;
        foreach (var size in new[] { 16, 24, 48, 72 }) queue = atlases2.MakeAhead(size, queue);
        // Waits for the 16 px atlas to be inside the rasteriser, so Dispose meets one running job
        // and three that have not begun.
        Assert.True(later.started.Wait(TimeSpan.FromSeconds(10)));
        _ = Task.Delay(100).ContinueWith(_ => later.gate.Set());
        atlases2.Dispose();
        // The running job is allowed to finish and its pixels are released; 24, 48 and 72 leave no
        // trace in either queue.
        Assert.Equal(new[] { 16 }, later.rasterised.Select(r => r.size));
        Assert.Equal(new[] { 16 }, later.released);
    }

    /// <summary>
    /// Printable ASCII, 32 to 126, followed by the ellipsis and the heart: 97 code points. For the
    /// ASCII part a glyph's index is its code minus 32.
    /// </summary>
    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(new[] { 0x2026, 0x2665 }).ToArray();

    [Fact]
    public async Task Raylibs_rasteriser_packs_a_system_font_into_an_atlas_on_a_worker_without_a_window()
    {
        var path = TextRenderer.FindSystemFont();
        if (path == null) return;   // no DejaVu on this machine: the host falls back to the built-in font
        var maker = new RaylibAtlasMaker(path, Codepoints);
        // The checks sit in a separate method because they read pointers, and an await cannot
        // stand in an unsafe context.
        CheckAndRelease(maker, (await Task.Run(() => maker.Rasterise(24)))!);
    }

    [Fact]
    public unsafe void A_coverage_only_atlas_is_the_alpha_of_the_grey_and_alpha_one()
    {
        var path = TextRenderer.FindSystemFont();
        if (path == null) return;
        var both = new RaylibAtlasMaker(path, Codepoints);
        var coverage = new RaylibAtlasMaker(path, Codepoints, coverageOnly: true);
        var a = both.Rasterise(24)!;
        var c = coverage.Rasterise(24)!;
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, c.image.Format);
            Assert.Equal((a.image.Width, a.image.Height), (c.image.Width, c.image.Height));
            // Grey and alpha take two bytes a pixel, so pixel i has its alpha at byte 2i + 1; the
            // coverage image has one byte a pixel, at i.
            var twoChannels = new ReadOnlySpan<byte>(a.image.Data, a.image.Width * a.image.Height * 2);
            var oneChannel = new ReadOnlySpan<byte>(c.image.Data, c.image.Width * c.image.Height);
            int covered = 0;
            for (int i = 0; i < oneChannel.Length; i++)
            {
                Assert.Equal(twoChannels[2 * i + 1], oneChannel[i]);
                if (oneChannel[i] != 0) covered++;
            }
            // Guards against two blank images, which would also match byte for byte.
            Assert.True(covered > 1000);
            for (int g = 0; g < a.glyphCount; g++) Assert.Equal(a.recs[g], c.recs[g]);
        }
        finally
        {
            // Both hold unmanaged memory, so they are released even when a check above fails.
            both.Release(a);
            coverage.Release(c);
        }
    }

    /// <summary>
    /// Takes over the pixels and releases them itself, so the caller must not use them afterwards.
    /// </summary>
    static unsafe void CheckAndRelease(RaylibAtlasMaker maker, AtlasPixels pixels)
    {
        try
        {
            Assert.Equal(24, pixels.baseSize);
            Assert.Equal(Codepoints.Length, pixels.glyphCount);
            Assert.Equal(4, pixels.glyphPadding);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, pixels.image.Format);
            Assert.True(pixels.image.Width >= 128 && pixels.image.Height >= 64);
            for (int g = 0; g < pixels.glyphCount; g++)
            {
                var rec = pixels.recs[g];
                var glyph = pixels.glyphs[g];
                Assert.Equal(Codepoints[g], glyph.Value);
                // Each glyph's rectangle must lie wholly inside the atlas, or drawing it would
                // sample beyond the picture.
                Assert.True(rec.X >= 0 && rec.Y >= 0 && rec.X + rec.Width <= pixels.image.Width && rec.Y + rec.Height <= pixels.image.Height);
                // The atlas is the glyphs' only picture.
                Assert.True(glyph.Image.Data == null);
            }
            // 'A' is code 65, so index 33; its advance and height must be plausible for a 24 px
            // font, which an empty glyph would not be.
            var a = pixels.glyphs['A' - 32];
            Assert.True(a.AdvanceX > 10 && a.AdvanceX < 24 && pixels.recs['A' - 32].Height > 10);
        }
        finally
        {
            maker.Release(pixels);
        }
        // Release clears the pointers in the object it is given, so a stale use finds null and not
        // freed memory.
        Assert.True(pixels.glyphs == null && pixels.recs == null && pixels.image.Data == null);
    }

    [Fact]
    public void A_file_that_is_missing_or_not_a_font_is_a_clear_failure_not_a_crash()
    {
        var notAFont = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notAFont, "plain words, no glyph tables anywhere in this file at all");
            var missing = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");
            // Throws accepts only the exact type, so a subclass such as FileNotFoundException
            // would fail here. Construction is inside the lambda, so either step may raise it.
            Assert.Throws<IOException>(() => new RaylibAtlasMaker(missing, Codepoints).Rasterise(24));
            Assert.Throws<InvalidDataException>(() => new RaylibAtlasMaker(notAFont, Codepoints).Rasterise(24));
            if (TextRenderer.FindSystemFont() is { } font)
            {
                // A real font cut short: its tables point past the end.
                File.WriteAllBytes(notAFont, File.ReadAllBytes(font)[..4096]);
                Assert.Throws<InvalidDataException>(() => new RaylibAtlasMaker(notAFont, Codepoints).Rasterise(24));
            }
        }
        finally { File.Delete(notAFont); }
    }
}
