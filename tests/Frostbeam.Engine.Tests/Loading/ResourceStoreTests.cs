/*
 * Checks how ResourceStore turns a resource path into an asset: which paths it refuses, how it
 * reports missing or damaged files, how it reads audio lengths, and how caching and registered
 * loaders behave. A test usually writes files into a TempAssets folder, installs a store for it on
 * the host's runtime, and then calls the static Resources.Load, which goes through that store.
 * Failures are expected as a null result plus one logged error, so LogCapture is opened just
 * before the load. Helpers at the end build small WAV and Ogg files byte by byte, and the last
 * test applies the path rules to scene names.
 */
using System.Buffers.Binary;
using System.Text;
using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

[Trait("Category", "unit")]
public class ResourceStoreTests
{
    /// <summary>
    /// Each path breaks one rule, and the second value is a piece of the reason expected in the
    /// log. An empty segment covers both a doubled and a trailing slash.
    /// </summary>
    [Theory]
    [InlineData("../x", "\"..\" segment")]
    [InlineData("/abs", "starts with \"/\"")]
    [InlineData("a/./b", "\".\" segment")]
    [InlineData("a\\b", "backslash")]
    [InlineData("C:/x", "\":\"")]
    [InlineData("", "empty")]
    [InlineData("a//b", "empty segment")]
    [InlineData("Text/", "empty segment")]
    [InlineData("Text/..", "\"..\" segment")]
    [InlineData("Text/hello.txt", "no extension")]
    public void Paths_that_could_leave_the_folder_are_refused_and_reported(string path, string reason)
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        // The files behind the bad paths really exist: "../x" would reach this one, and "a/./b" or
        // "a//b" would reach a/b.txt. A null result therefore comes from the refusal and not from
        // a missing file.
        assets.Write("x.txt", "outside Resources");
        assets.Write("Resources/Text/hello.txt", "inside");
        assets.Write("Resources/a/b.txt", "inside");
        host.Runtime.Resources = new ResourceStore(assets.Root);
        using var log = new LogCapture();

        Assert.Null(Resources.Load<TextAsset>(path));

        var error = Assert.Single(log.Errors);
        Assert.Contains($"\"{path}\" refused", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Symbolic_links_out_of_the_assets_folder_are_refused_but_links_inside_work()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        using var outside = new TempAssets();
        var secret = outside.Write("secret.txt", "do not read");
        assets.Write("Resources/Text/hello.txt", "inside");
        // Three links cover the cases: a folder link leading out, a file link leading out, and a
        // folder link that stays within the assets. The paths themselves look harmless, so only
        // the link's target can tell them apart.
        Directory.CreateSymbolicLink(Path.Combine(assets.Root, "Resources", "Linked"), outside.Root);
        File.CreateSymbolicLink(Path.Combine(assets.Root, "Resources", "leak.txt"), secret);
        Directory.CreateSymbolicLink(Path.Combine(assets.Root, "Resources", "Alias"), Path.Combine(assets.Root, "Resources", "Text"));
        host.Runtime.Resources = new ResourceStore(assets.Root);
        using var log = new LogCapture();

        Assert.Null(Resources.Load<TextAsset>("Linked/secret"));
        Assert.Null(Resources.Load<TextAsset>("leak"));
        Assert.Equal(2, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.Contains("outside the assets folder", e));
        Assert.Equal("inside", Resources.Load<TextAsset>("Alias/hello")!.text);
        // The count is still 2 after the Alias load, so a link that stays inside works without a
        // complaint.
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void A_missing_resource_is_null_with_one_error_naming_the_path_and_the_files_looked_for()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        host.Runtime.Resources = new ResourceStore(assets.Root);
        using var log = new LogCapture();

        Assert.Null(Resources.Load<AudioClip>("Audio/shoot"));

        var error = Assert.Single(log.Errors);
        Assert.Contains("\"Audio/shoot\"", error);
        // An AudioClip can come from two file types, and the error lists both candidates in the
        // order .wav, .ogg.
        Assert.Contains("Audio/shoot.wav or Audio/shoot.ogg", error);
        Assert.Contains(Path.Combine(assets.Root, "Resources"), error);
    }

    /// <summary>
    /// Each row gives the resource path, the extension, the bytes and a piece of the expected
    /// error. The short PNG has a correct signature, but its first chunk is IDAT where IHDR must
    /// stand. The "nodata" WAV is cut after 36 bytes, exactly where the data chunk would begin. In
    /// the text file 0xC3 opens a two-byte UTF-8 sequence, and 0x28 cannot continue it.
    /// </summary>
    public static TheoryData<string, string, byte[], string> DamagedFiles => new()
    {
        { "Images/bad", "png", Encoding.ASCII.GetBytes("GIF89a not a png at all"), "bad signature" },
        { "Images/short", "png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 0, 0, 0, 0, 0, 0, 0, 0 }, "IHDR" },
        { "Audio/bad", "wav", Encoding.ASCII.GetBytes("RIFF....AVI LIST"), "RIFF/WAVE" },
        { "Audio/nodata", "wav", Wav(8000, 1, 16, 0)[..36], "no \"data\" chunk" },
        { "Audio/bad", "ogg", Encoding.ASCII.GetBytes("ID3 mp3 bytes"), "not an Ogg" },
        { "Text/bad", "txt", new byte[] { (byte)'h', 0xC3, 0x28, (byte)'i' }, "UTF-8" },
        { "Props/bad", "prefab.json", Encoding.UTF8.GetBytes("{ \"format\": 1, \"root\": "), "not valid JSON" },
        { "Materials/bad", "mat.json", Encoding.UTF8.GetBytes("{ \"shader\": \"Lit\", \"shine\": 1 }"), "unknown key" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_null_with_one_error_naming_it(string path, string ext, byte[] bytes, string fragment)
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        var file = assets.Write($"Resources/{path}.{ext}", bytes);
        host.Runtime.Resources = new ResourceStore(assets.Root);
        using var log = new LogCapture();

        // The asset type is a generic argument and cannot come from the test data, so the
        // extension selects the call. The last arm serves mat.json.
        object? loaded = ext switch
        {
            "png" => Resources.Load<Texture2D>(path),
            "wav" or "ogg" => Resources.Load<AudioClip>(path),
            "txt" => Resources.Load<TextAsset>(path),
            "prefab.json" => Resources.Load<GameObject>(path),
            _ => Resources.Load<Material>(path),
        };

        Assert.Null(loaded);
        var error = Assert.Single(log.Errors);
        Assert.Contains($"\"{path}\"", error);
        Assert.Contains(file, error);
        Assert.Contains(fragment, error);
    }

    /// <summary>
    /// Length is frames divided by rate, whatever the channels and sample size: 2000 / 8000 = 0.25
    /// s, and 88200 / 44100 = 2 s although that file is stereo.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 16, 2000, 0.25f)]
    [InlineData(44100, 2, 16, 88200, 2f)]
    [InlineData(22050, 1, 8, 11025, 0.5f)]
    public void Wav_length_comes_from_the_header(int rate, int channels, int bits, int frames, float seconds)
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        assets.Write("Resources/Audio/tone.wav", Wav(rate, channels, bits, frames));
        host.Runtime.Resources = new ResourceStore(assets.Root);
        var clip = Resources.Load<AudioClip>("Audio/tone")!;
        Assert.Equal(seconds, clip.length, 4);
        Assert.Equal("tone", clip.name);
    }

    [Fact]
    public void Ogg_vorbis_length_comes_from_the_last_granule_position()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        // The granule position of the last page counts samples per channel, so the length is 55125
        // / 22050 = 2.5 s.
        assets.Write("Resources/Audio/music.ogg", OggVorbis(rate: 22050, lastGranule: 55125));
        host.Runtime.Resources = new ResourceStore(assets.Root);
        var clip = Resources.Load<AudioClip>("Audio/music")!;
        Assert.Equal(".ogg", clip.fileType);
        Assert.Equal(2.5f, clip.length, 4);
    }

    [Fact]
    public void Loads_are_cached_per_path_and_registered_loaders_extend_or_replace_types()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        assets.Write("Resources/Text/a.txt", "A");
        assets.Write("Resources/Data/level.csv", "1,2,3");
        var store = new ResourceStore(assets.Root);
        host.Runtime.Resources = store;

        var first = Resources.Load<TextAsset>("Text/a");
        // The file changes on disk after the first load, yet the second load must return the same
        // object with the old text, because the cache goes by path and does not look at the file
        // again.
        File.WriteAllText(Path.Combine(assets.Root, "Resources", "Text", "a.txt"), "changed");
        Assert.Same(first, Resources.Load<TextAsset>("Text/a"));
        Assert.Equal("A", first!.text);

        int calls = 0;
        // The counter shows how often the loader really runs: the three loads of Data/level below
        // must cost one call.
        store.RegisterLoader<int[]>(new[] { ".csv" }, ctx => { calls++; return ctx.ReadAllText().Split(',').Select(int.Parse).ToArray(); });
        Assert.Equal(new[] { 1, 2, 3 }, Resources.Load<int[]>("Data/level"));
        Assert.Same(Resources.Load<int[]>("Data/level"), Resources.Load<int[]>("Data/level"));
        Assert.Equal(1, calls);

        // Clearing drops the cached "A", so the next load reads the changed file, and through the
        // loader that now replaces the built-in one for TextAsset: "changed" becomes "CHANGED".
        store.ClearCache();
        store.RegisterLoader<TextAsset>(new[] { ".txt" }, ctx => new TextAsset(ctx.Name, ctx.ReadAllText().ToUpperInvariant()));
        Assert.Equal("CHANGED", Resources.Load<TextAsset>("Text/a")!.text);
    }

    [Fact]
    public void A_loader_that_throws_gives_null_and_one_error_not_a_crash()
    {
        using var host = new HeadlessHost();
        using var assets = new TempAssets();
        assets.Write("Resources/Data/table.csv", "x");
        var store = new ResourceStore(assets.Root);
        host.Runtime.Resources = store;
        // The exception stands for a bug inside a loader. The store has to catch it and put its
        // message in the log, next to the resource path.
        store.RegisterLoader<int[]>(new[] { ".csv" }, _ => throw new NullReferenceException("loader bug"));
        using var log = new LogCapture();

        Assert.Null(Resources.Load<int[]>("Data/table"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("\"Data/table\"", error);
        Assert.Contains("loader bug", error);
    }

    [Fact]
    public void Loading_a_template_as_a_component_type_gives_that_component_of_its_root()
    {
        using var host = new HeadlessHost();
        host.Runtime.Resources = new ResourceStore(FixturePaths.Assets);
        // The crate template names the layer ManBody, and this test applies no project settings,
        // so the name is defined by hand before the load.
        LayerMask.Configure(9, "ManBody");
        using var log = new LogCapture();

        var probe = Resources.Load<LdProbe>("Props/Crate");
        // Asking for a component type yields the component on the same cached template that the
        // GameObject load returns, not on a second copy.
        Assert.Same(Resources.Load<GameObject>("Props/Crate")!.GetComponent<LdProbe>(), probe);
        Assert.Null(Resources.Load<LdTarget>("Props/Crate")); // the Lid has one, the root does not
        var error = Assert.Single(log.Errors);
        Assert.Contains("root has no LdTarget", error);
        LayerMask.ResetToEngineDefaults();
    }

    [Fact]
    public void Scene_names_follow_the_resource_path_rules()
    {
        using var assets = new TempAssets();
        // This scene file exists in the assets root, so a refused "../outside" is more than a file
        // that was not found. Exists answers false for it, while Build throws.
        assets.Write("outside.scene.json", """{ "format": 1, "objects": [] }""");
        assets.Scene("inside", """{ "format": 1, "objects": [] }""");
        var source = new AssetSceneSource(assets.Root);
        Assert.True(source.Exists("inside"));
        Assert.False(source.Exists("../outside"));
        Assert.False(source.Exists("missing"));
        Assert.Throws<SceneLoadException>(() => source.Build("../outside"));
    }

    /// <summary>
    /// Builds a PCM WAV file: a 44-byte header followed by sample data left at zero. The bits must
    /// be a multiple of 8, since the block size is computed in whole bytes.
    /// </summary>
    internal static byte[] Wav(int rate, int channels, int bits, int frames)
    {
        // One frame holds a sample for each channel: 2 channels of 16 bits make 4 bytes, so 88200
        // frames take 352800 bytes.
        int blockAlign = channels * bits / 8;
        int dataSize = frames * blockAlign;
        var b = new byte[44 + dataSize];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out the first 8 bytes of the file, hence 44 + dataSize - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataSize);
        // Two fields are written at once: the form type WAVE at offset 8 and the chunk id "fmt "
        // at offset 12, whose trailing space is part of the id.
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, for example 44100 * 4 = 176400 for 16-bit stereo.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize);
        return b;
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, then a last page with the given granule position.</summary>
    private static byte[] OggVorbis(int rate, long lastGranule)
    {
        // The Vorbis identification header is 30 bytes long: packet type 1, the word "vorbis", a
        // version left at zero, the channel count at 11 and the sample rate at 12.
        var ident = new byte[30];
        ident[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(ident, 1);
        ident[11] = 2; // channels
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), rate);
        var ms = new MemoryStream();
        // The page flags are 2 for the first page of a stream and 4 for the last. The second
        // page's payload is only filler, since its granule position is what sets the length.
        ms.Write(Page(0, 2, ident));
        ms.Write(Page(lastGranule, 4, new byte[10]));
        return ms.ToArray();

        static byte[] Page(long granule, byte type, byte[] payload)
        {
            // An Ogg page header is 27 bytes plus one byte for each segment, and there is one
            // segment here. Serial number, page number and checksum stay zero, so the test relies
            // on a reader that does not verify them.
            var h = new byte[28];
            Encoding.ASCII.GetBytes("OggS").CopyTo(h, 0);
            h[5] = type;
            BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
            h[26] = 1;
            // A single segment holds the whole payload only while it is shorter than 255 bytes;
            // the payloads here are 30 and 10.
            h[27] = (byte)payload.Length;
            return h.Concat(payload).ToArray();
        }
    }
}
