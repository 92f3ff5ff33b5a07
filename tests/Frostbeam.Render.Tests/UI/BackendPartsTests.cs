/*
 * Exercises the font atlas, the UI renderer's prepared font and the audio backend by their
 * reported state rather than by screenshots. Atlas tests build their own FontAtlas, and those that
 * need a texture touch _window.Host before calling EnsureTexture. The prepared-font and audio
 * tests work on static state in UiRenderer and RaylibAudio that outlives a test, so one shuts the
 * renderer down first and the other compares against the count it found. The "engine" collection
 * keeps these tests from running in parallel with others that use the same window and runtime.
 */
using System.Numerics;
using Frostbeam.Engine.Raylib.Audio;
using Frostbeam.Engine.Raylib.InputLayer;
using Frostbeam.Engine.Raylib.UI;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.UI;

[Collection("engine")]
public sealed class BackendPartsTests
{
    private readonly RenderWindowFixture _window;
    public BackendPartsTests(RenderWindowFixture window) => _window = window;

    [Theory]
    [InlineData('A', 0)]
    [InlineData('7', 0)]
    [InlineData('?', 0)]
    [InlineData('é', 0)]
    [InlineData('冰', 1)]
    [InlineData('，', 1)]
    [InlineData(0x10FFFD, -1)]   // private use: in neither font
    public void Each_codepoint_comes_from_the_first_font_that_has_it(int cp, int face)
    {
        // FaceOf is asked of an atlas for which no texture was made, so this test does not need
        // the window's host.
        using var atlas = new FontAtlas(256, 256);
        Assert.Equal(face, atlas.FaceOf(cp));
    }

    [Fact]
    public void Both_scripts_share_one_em_and_missing_glyphs_fall_back_to_the_question_mark()
    {
        using var atlas = new FontAtlas(512, 512);
        var han = atlas.Get('冰');
        var latin = atlas.Get('M');
        Assert.True(han.hasImage && latin.hasImage);
        // Precision 0 rounds both numbers to whole units before comparing, so 31.8 and 32 would
        // count as equal.
        Assert.Equal(FontAtlas.BaseSize, han.advance, 0);           // a Chinese character is one em wide
        Assert.InRange(latin.advance / FontAtlas.BaseSize, 0.7f, 0.95f);
        // Baselines line up: the bottoms of 'M' and of '冰' (which dips a little below it) are within 0.15 em.
        float mBottom = latin.offsetY + latin.src.Height, hanBottom = han.offsetY + han.src.Height;
        // A larger offsetY plus height lies lower, so a positive difference means '冰' dips below
        // 'M'. It may also end up to 2 units higher.
        Assert.InRange(hanBottom - mBottom, -2f, 0.15f * FontAtlas.BaseSize);
        var missing = atlas.Get(0x10FFFD);
        // The same source rectangle proves that the lookup returned the '?' glyph. Has must still
        // say no afterwards, so a fallback does not count as owning the character.
        Assert.Equal(atlas.Get('?').src, missing.src);
        Assert.False(atlas.Has(0x10FFFD));
    }

    [Fact]
    public void New_glyphs_after_the_texture_exists_update_it_in_place()
    {
        _ = _window.Host;                       // the texture needs the window's GL context
        using var atlas = new FontAtlas(1024, 1024);
        // Preloading before the texture exists keeps these glyphs out of IncrementalUploads, so
        // the count of 1 below belongs to '雪' alone.
        atlas.Preload("Frostbeam冰".EnumerateRunes().Select(r => r.Value));
        atlas.EnsureTexture();
        Assert.True(atlas.HasTexture);
        var texture = atlas.Texture.Id;
        int before = atlas.GlyphCount;

        var g = atlas.Get('雪');
        Assert.True(g.hasImage);
        Assert.Equal(before + 1, atlas.GlyphCount);
        Assert.Equal(1, atlas.IncrementalUploads);
        Assert.Equal(texture, atlas.Texture.Id);     // no rebuild
        // A new entry in the glyph count could still be blank, so the pixels inside its source
        // rectangle are counted; alpha above 128 of 255 is taken as ink.
        int ink = 0;
        for (int y = 0; y < (int)g.src.Height; y++)
            for (int x = 0; x < (int)g.src.Width; x++)
                if (atlas.AlphaAt((int)g.src.X + x, (int)g.src.Y + y) > 128) ink++;
        Assert.True(ink > 100, $"the new glyph has {ink} inked pixels");
        atlas.Get('雪');
        Assert.Equal(1, atlas.IncrementalUploads);   // baked once
    }

    [Fact]
    public void The_texture_holds_the_rows_in_use_and_grows_when_a_glyph_lands_below_them()
    {
        _ = _window.Host;
        using var atlas = new FontAtlas(512, 2048);
        atlas.Preload("Frostbeam".EnumerateRunes().Select(r => r.Value));
        atlas.EnsureTexture();
        int first = atlas.Texture.Height;
        // The upper bound is one less than the atlas's 2048 rows: the texture must hold the rows
        // in use but not the full atlas.
        Assert.InRange(first, atlas.UsedHeight, 2047);

        // Enough Chinese characters to fill the texture's rows and more: the next draw makes it again, taller.
        var many = Enumerable.Range(0x4E00, 400).Where(cp => atlas.FaceOf(cp) == 1).ToArray();
        // The filter kept only characters found in the second font, so none of them resolves to
        // the shared '?' glyph and each needs room of its own.
        atlas.Preload(many);
        Assert.True(atlas.UsedHeight > first, $"the glyphs reach row {atlas.UsedHeight}, past the texture's {first}");
        // Glyphs past the texture's last row leave the atlas without a texture until EnsureTexture
        // is called again, unlike a glyph that fits, which is uploaded in place.
        Assert.False(atlas.HasTexture);
        atlas.EnsureTexture();
        Assert.True(atlas.HasTexture);
        Assert.InRange(atlas.Texture.Height, atlas.UsedHeight, 2048);
        var last = atlas.Get(many[^1]);
        Assert.True(last.src.Y + last.src.Height <= atlas.Texture.Height);
    }

    [Fact]
    public void The_font_baked_off_the_main_thread_is_the_one_the_first_draw_uses()
    {
        _ = _window.Host;
        var assets = Path.Combine(Path.GetTempPath(), "frostbeam-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
        // Characters no other text of the tests has, in a text the assets carry.
        File.WriteAllText(Path.Combine(assets, "Scenes", "words.txt"), "霰霾");
        try
        {
            // UiRenderer.Font is static and earlier tests may have drawn with it, so the renderer
            // is shut down before PrepareFont is given the folder.
            UiRenderer.Shutdown();
            UiRenderer.PrepareFont(assets);
            var rt = EngineRuntime.Reset();
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var text = new GameObject("Text").AddComponent<Engine.UI.Text>();
            text.transform.SetParent(canvas.transform, false);
            // The drawn text is only "A", so the two characters checked below can have come only
            // from words.txt, not from the draw.
            text.text = "A";
            _window.Host.DrawOnly(rt);

            var font = UiRenderer.Font;
            Assert.NotNull(font);
            Assert.True(font!.Has('霰') && font.Has('霾'));
            Assert.True(font.HasTexture);
            Assert.Equal(0, font.IncrementalUploads); // baked before the texture was made, not as the draw met them
        }
        finally
        {
            // Runs when an assertion fails too, so the temporary folder does not pile up between
            // runs.
            Directory.Delete(assets, true);
        }
    }

    private sealed class Capture : ILogSink
    {
        public readonly List<string> lines = new();
        public void Write(LogLevel level, string message) => lines.Add(message);
    }

    [Fact]
    public void Without_a_sound_device_audio_stays_silent_and_says_so_once()
    {
        // With a sound device present this block is skipped and only the playback part below is
        // checked.
        if (!RaylibAudio.HasDevice)
        {
            var capture = new Capture();
            Engine.Core.Debug.AddSink(capture);
            try
            {
                // The count is static and may already be above zero, so the checks below are
                // relative to it.
                int before = RaylibAudio.NoticeCount;
                RaylibAudio.Shutdown();
                RaylibAudio.Init();
                RaylibAudio.Init();
                Assert.Same(SilentAudioBackend.Instance, AudioSystem.Backend);
                Assert.True(RaylibAudio.NoticeCount >= 2 && before + 2 == RaylibAudio.NoticeCount);
                // Each Init raises the count, but only the first notice in the process is logged.
                // With before at 0 the count ends at 2 with one line captured; with before at 1 it
                // ends at 3 with none.
                Assert.Equal(before == 0 ? 1 : 0, capture.lines.Count(l => l.Contains(RaylibAudio.NoDeviceNotice)));
            }
            finally { Engine.Core.Debug.RemoveSink(capture); }
        }
        // Either way game code can play and query sources.
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<AudioSource>();
        // The clip lasts 0.5 s. With frames of 1/60 s, 10 frames reach about 0.17 s, still
        // playing, and 40 reach about 0.67 s, past the end.
        s.clip = new AudioClip("beep", ".wav", MakeWav(0.5f), 0.5f);
        s.Play();
        host.RunFrames(10);
        Assert.True(s.isPlaying);
        host.RunFrames(30);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM WAV holding a 440 Hz tone. For 0.5 s, n is 11025 samples, so the
    /// data chunk is 22050 bytes and the RIFF size is 36 + 22050 = 22086.
    /// </summary>
    private static byte[] MakeWav(float seconds)
    {
        int rate = 22050, n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes; a plain string would be written with a length
        // prefix and spoil the header. The 36 counts the bytes after the size field up to the
        // samples.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        return ms.ToArray();
    }
}
