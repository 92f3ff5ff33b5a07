using System.Buffers.Binary;
using System.Text;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// The resource types the engine knows. Every built-in registration is in <see cref="Register"/>:
/// one line per type, so that each engine subsystem adds its resource type here and nowhere else.
/// </summary>
public static class BuiltInResourceTypes
{
    public static void Register(ResourceStore store)
    {
        store.RegisterLoader<GameObject>(new[] { ".prefab.json" }, ctx => SceneFileReader.ReadTemplate(ctx.Store, ctx.FilePath));
        store.RegisterLoader<TextAsset>(new[] { ".txt" }, ctx => SharedResources.Load(ctx, static c => new TextAsset(c.Name, c.ReadAllText())));
        store.RegisterLoader<Texture2D>(new[] { ".png" }, LoadTexture);
        store.RegisterLoader<Sprite>(new[] { ".png" }, ctx => new Sprite(ctx.Name, ctx.Require<Texture2D>(ctx.Path)));
        // the player decodes a clip where it is played; the clip itself is only the file's bytes
        store.RegisterLoader<AudioClip>(new[] { ".wav", ".ogg" }, ctx => SharedResources.Load(ctx, LoadAudio));
        store.RegisterLoader<Material>(new[] { ".mat.json" }, ctx => SceneFileReader.ReadMaterialFile(ctx.Store, ctx.FilePath));
        store.RegisterLoader<AnimatorController>(new[] { ".controller.json" },
            ctx => SharedResources.Load(ctx, static c => AnimatorController.FromJson(c.ReadAllText(), c.Path + ".controller.json")));
        // meshes and textures can be changed in play: each world gets its own, made from what was read once
        store.RegisterLoader<Mesh>(new[] { ".mesh.json" }, ctx => SharedResources.Load(ctx, static c => Mesh.FromJson(c.Path, c.ReadAllText())).Copy());
    }

    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Keeps the encoded bytes; the size comes from the IHDR chunk, which PNG requires first.</summary>
    internal static Texture2D LoadTexture(ResourceLoadContext ctx)
    {
        var read = SharedResources.Load(ctx, static c =>
        {
            var bytes = c.ReadAllBytes();
            var (w, h) = PngSize(bytes);
            return new Texture2D(c.Name, w, h, bytes);
        });
        // the encoded bytes are never written to; the backend's handle is the world's own
        return new Texture2D(read.name, read.width, read.height, read.encoded);
    }

    internal static (int width, int height) PngSize(byte[] bytes)
    {
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature))
            throw new InvalidDataException("not a PNG file (bad signature)");
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8)) != 13 || Encoding.ASCII.GetString(bytes, 12, 4) != "IHDR")
            throw new InvalidDataException("damaged PNG: the IHDR header is missing");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
            throw new InvalidDataException($"damaged PNG: size {w} × {h}");
        return ((int)w, (int)h);
    }

    internal static AudioClip LoadAudio(ResourceLoadContext ctx)
    {
        var bytes = ctx.ReadAllBytes();
        if (ctx.Extension == ".wav") return new AudioClip(ctx.Name, ".wav", bytes, WavLength(bytes));
        if (bytes.Length < 4 || Encoding.ASCII.GetString(bytes, 0, 4) != "OggS")
            throw new InvalidDataException("not an Ogg file (bad signature)");
        return new AudioClip(ctx.Name, ".ogg", bytes, OggVorbisLength(bytes));
    }

    /// <summary>Seconds of sound in a RIFF/WAVE file: data bytes over bytes per second from the "fmt " chunk.</summary>
    internal static float WavLength(byte[] b)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        uint byteRate = 0;
        long dataSize = -1;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("damaged WAV: short \"fmt \" chunk");
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 8));
            }
            else if (id == "data")
            {
                // Streams written while recording leave the size unset; what is in the file is the sound.
                dataSize = Math.Min(size, (long)b.Length - body);
                break;
            }
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        if (byteRate == 0) throw new InvalidDataException("damaged WAV: no \"fmt \" chunk");
        if (dataSize < 0) throw new InvalidDataException("damaged WAV: no \"data\" chunk");
        return (float)(dataSize / (double)byteRate);
    }

    /// <summary>Length of an Ogg Vorbis stream: the last page's granule position over the sample rate; 0 when unknown.</summary>
    internal static float OggVorbisLength(byte[] b)
    {
        // First page: 27-byte header, segment table, then the identification packet "\x01vorbis".
        if (b.Length < 28) return 0f;
        int segments = b[26];
        int packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || Encoding.ASCII.GetString(b, packet + 1, 6) != "vorbis") return 0f;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(packet + 12));
        if (rate == 0) return 0f;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] != (byte)'O' || b[i + 1] != (byte)'g' || b[i + 2] != (byte)'g' || b[i + 3] != (byte)'S') continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
            return granule <= 0 ? 0f : (float)(granule / (double)rate);
        }
        return 0f;
    }
}
