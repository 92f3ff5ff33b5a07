using System.Text;

namespace Frostbeam.Tools.SoundSynth;

/// <summary>Writes mono 16-bit PCM RIFF/WAVE files.</summary>
internal static class WavWriter
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            w.Write(36 + dataBytes);
            w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt "));
            w.Write(16);                 // chunk size
            w.Write((short)1);           // PCM
            w.Write((short)1);           // mono
            w.Write(sampleRate);
            w.Write(sampleRate * 2);     // bytes per second
            w.Write((short)2);           // block align
            w.Write((short)16);          // bits per sample
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(dataBytes);
            foreach (var s in samples)
                w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
        return ms.ToArray();
    }

    /// <summary>Writes to a temporary file first so a crash never leaves half a clip behind.</summary>
    public static void Write(string path, float[] samples, int sampleRate)
    {
        var bytes = Encode(samples, sampleRate);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
