/*
 * Holds decoded sound as float samples and builds it from content files or from arrays made in
 * code. Load picks a decoder by file extension: ReadWav walks the blocks of a WAV file here, while
 * OGG files go to RaylibAudio. ReadWav reads the format block first, has Decode turn the data
 * bytes into floats, then passes them through Create, whose checks thus cover WAV files as well.
 * Unreadable content surfaces as a ContentException naming the file.
 */
using System.Buffers.Binary;
using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// Sound samples: a WAV or OGG file of content/audio, or samples made at run time
/// (<see cref="Create"/>). Samples are floats in -1..1, channels interleaved.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        // The array is kept, not copied, so later writes to it by the caller change this clip.
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>A clip from samples (interleaved when stereo), such as a synthesised blip.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentException("clips are mono or stereo");
        if (sampleRate is < 1000 or > 192000) throw new ArgumentException($"unusable sample rate {sampleRate}");
        // Keeps FrameCount exact: 5 stereo samples would leave half a frame over.
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count must be a multiple of the channel count");
        return new AudioClip(name, samples, channels, sampleRate);
    }

    internal static AudioClip Load(string fullPath, string contentPath)
    {
        // Folder and extension are dropped, so "sfx/hit.wav" is named "hit".
        var name = System.IO.Path.GetFileNameWithoutExtension(contentPath);
        var ext = System.IO.Path.GetExtension(fullPath).ToLowerInvariant();
        return ext switch
        {
            ".wav" => ReadWav(File.ReadAllBytes(fullPath), name, "content/" + contentPath),
            ".ogg" => RaylibAudio.DecodeFile(fullPath, name) ?? throw new ContentException($"content/{contentPath}: not a readable OGG file"),
            _ => throw new ContentException($"content/{contentPath}: audio clips are .wav or .ogg files"),
        };
    }

    /// <summary>PCM 8, 16, 24 or 32-bit integer, or 32-bit float, mono or stereo.</summary>
    internal static AudioClip ReadWav(ReadOnlySpan<byte> b, string name, string where)
    {
        ContentException Bad(string why) => new($"{where}: {why}");

        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) throw Bad("not a WAV file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            // A block cut short by the end of the file shrinks to the bytes left: with 100 bytes
            // and a body at 44, a size of 80 becomes 56.
            if (size < 0 || body + size > b.Length) size = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad("its format block is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // 0xFFFE marks the extensible format, whose real sample format code opens the
                // sub-format field 24 bytes in.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Channels is still 0 when no format block came before the data, so that order
                // fails here too.
                if (channels is not (1 or 2)) throw Bad($"{channels} channels (expected mono or stereo)");
                var data = b.Slice(body, size);
                var samples = Decode(data, format, bits) ?? throw Bad($"unsupported sample format {format} with {bits} bits");
                return Create(name, samples, channels, rate);
            }

            // Blocks are padded to even length: a size of 5 advances 6 bytes.
            pos = body + size + (size & 1);
        }

        throw Bad("no audio data");
    }

    /// <summary>
    /// Returns null for an unsupported format and bit depth, which ReadWav reports. Integer
    /// division drops trailing bytes that don't fill a sample.
    /// </summary>
    private static float[]? Decode(ReadOnlySpan<byte> d, int format, int bits)
    {
        if (format == 3 && bits == 32)
        {
            var f = new float[d.Length / 4];
            for (var i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(d.Slice(i * 4, 4));
            return f;
        }

        if (format != 1) return null;
        switch (bits)
        {
            case 8:
            {
                var f = new float[d.Length];
                // 8-bit samples are unsigned with silence at 128: 0 gives -1, 255 about 0.992.
                for (var i = 0; i < f.Length; i++) f[i] = (d[i] - 128) / 128f;
                return f;
            }

            case 16:
            {
                var f = new float[d.Length / 2];
                // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
                for (var i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(i * 2, 2)) / 32768f;
                return f;
            }

            case 24:
            {
                var f = new float[d.Length / 3];
                for (var i = 0; i < f.Length; i++)
                {
                    var v = d[i * 3] | (d[(i * 3) + 1] << 8) | (d[(i * 3) + 2] << 16);
                    // Copies the 24-bit sign into the top byte: 0x800000 becomes -8388608, hence
                    // -1, instead of +1.
                    if ((v & 0x800000) != 0) v |= unchecked((int)0xFF000000);
                    f[i] = v / 8388608f;
                }

                return f;
            }

            case 32:
            {
                var f = new float[d.Length / 4];
                for (var i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(i * 4, 4)) / 2147483648f;
                return f;
            }
        }

        return null;
    }
}
