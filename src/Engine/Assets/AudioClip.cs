/*
 * Turns the bytes of a sound file into a clip whose format, channel count, rate and length are
 * known before a sample is handed out. FromEncoded looks at the leading bytes and passes the array
 * to ReadWav or ReadOgg, which check it and call the private constructor. ReadSamples later
 * decodes the same kept array, using the data offset and sample width that ReadWav stored, or
 * opening a new Vorbis reader for Ogg. It builds a new float array on each call, so a caller that
 * needs the samples repeatedly should hold on to them.
 */
using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// FromEncoded sets this from the file's content, not from its name, and ReadSamples chooses its
/// decoder by it.
/// </summary>
public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>
/// A sound as shipped (WAV or OGG Vorbis), checked and measured when made. The encoded bytes are
/// kept; <see cref="ReadSamples"/> decodes on demand, so a long track does not sit in memory as PCM.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly int _dataOffset;   // WAV: start of the sample data
    private readonly int _bits;         // WAV: bits per sample
    private readonly bool _float;       // WAV: IEEE float samples

    /// <summary>
    /// Private, so that a clip comes only from ReadWav or ReadOgg, with values they have checked.
    /// ReadOgg leaves the last three at their defaults, since only the WAV path of ReadSamples
    /// reads them.
    /// </summary>
    private AudioClip(string name, AudioFormat format, byte[] encoded, int channels, int rate, long frames, int dataOffset = 0, int bits = 0, bool isFloat = false)
        : base(name)
    {
        Format = format;
        // The caller's array is kept, not copied: changing it afterwards changes what later
        // decoding yields.
        EncodedBytes = encoded;
        Channels = channels;
        SampleRate = rate;
        SampleFrames = frames;
        _dataOffset = dataOffset;
        _bits = bits;
        _float = isFloat;
    }

    public AudioFormat Format { get; }

    /// <summary>The file as shipped; backends that decode themselves use it.</summary>
    public byte[] EncodedBytes { get; }

    /// <summary>
    /// 1 to 16 for WAV, 1 to 255 for Ogg. It is never zero, which ReadOggSamples relies on when it
    /// takes a remainder by it.
    /// </summary>
    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public long SampleFrames { get; }

    /// <summary>Duration in seconds.</summary>
    public double Length => SampleRate > 0 ? (double)SampleFrames / SampleRate : 0;

    /// <summary>A slot for the audio backend's own data.</summary>
    public object? BackendData { get; set; }

    /// <summary>Checks and measures a WAV or OGG file; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip FromEncoded(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        // The length test comes first because AsSpan throws on a shorter array. Bytes 4 to 7 hold
        // the RIFF size, which is not used; ReadWav goes by the array's real length.
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(data, name);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return ReadOgg(data, name);
        throw new InvalidDataException($"\"{name}\" is neither a WAV nor an OGG file.");
    }

    private static AudioClip ReadWav(byte[] data, string name)
    {
        var span = data.AsSpan();
        var pos = 12;
        int channels = 0, rate = 0, bits = 0, block = 0, format = 0;
        var haveFormat = false;
        // Walks the chunks, each a 4-byte id and a 4-byte size followed by the body. Chunks other
        // than format and data are stepped over.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            var body = pos + 8;
            // The loop condition keeps the subtraction from going negative. Past this check the
            // size fits in an int, which the cast that advances pos depends on.
            if (size > (uint)(span.Length - body)) throw new InvalidDataException($"\"{name}\": a WAV chunk runs past the end of the file.");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"\"{name}\": the WAV format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                // Clamped so that the cast cannot turn a large rate negative; the range check in
                // the data branch then refuses it.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(span[(body + 4)..]));
                block = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format field, 24 bytes into the body.
                if (format == 0xFFFE)
                {
                    if (size < 40) throw new InvalidDataException($"\"{name}\": the WAV extensible format chunk is too short.");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"\"{name}\": the WAV data comes before its format.");
                var isFloat = format == 3;
                var ok = (format == 1 && bits is 8 or 16 or 24 or 32) || (isFloat && bits is 32 or 64);
                if (!ok) throw new InvalidDataException($"\"{name}\": WAV sample format {format} with {bits} bits is not supported.");
                // The block size must be one sample for every channel: 16-bit stereo needs 2 * 2 =
                // 4. This also rules out a zero block before the division below.
                if (channels is < 1 or > 16 || rate is < 1 or > 768000 || block != channels * (bits / 8))
                    throw new InvalidDataException($"\"{name}\": the WAV format values do not agree.");
                // Integer division drops an incomplete last frame: 10 bytes in blocks of 4 give 2
                // frames. Returning here means chunks after the data are not looked at.
                return new AudioClip(name, AudioFormat.Wav, data, channels, rate, size / block, body, bits, isFloat);
            }
            // RIFF pads chunks to an even length without counting the pad byte, so a body of 5
            // bytes moves the position by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"\"{name}\": the WAV file has no {(haveFormat ? "data" : "format")} chunk.");
    }

    private static AudioClip ReadOgg(byte[] data, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            var frames = reader.TotalSamples;
            // Thrown inside the try on purpose: the catch below wraps it in the message that names
            // the clip.
            if (channels is < 1 or > 255 || rate < 1 || frames < 0) throw new InvalidDataException("its stream values are out of range");
            return new AudioClip(name, AudioFormat.Ogg, data, channels, rate, frames);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"\"{name}\" is not a readable OGG Vorbis file: {e.Message}");
        }
    }

    /// <summary>Decodes the whole clip into interleaved samples in -1..1.</summary>
    public float[] ReadSamples()
    {
        var total = SampleFrames * Channels;
        // The limit is 67,108,864 samples over all channels, or 256 MiB of floats. Stereo at 48000
        // Hz reaches it after about 699 seconds.
        if (total > BundleLimits.MaxAudioSamples) throw new InvalidOperationException($"\"{Name}\" is too long to decode at once.");
        if (Format == AudioFormat.Ogg) return ReadOggSamples((int)total);
        var result = new float[total];
        var bytes = _bits / 8;
        // Stays inside the file, because ReadWav rounded the frame count down from a chunk size it
        // had checked.
        var src = EncodedBytes.AsSpan(_dataOffset, (int)(total * bytes));
        for (var i = 0; i < result.Length; i++)
        {
            var s = src.Slice(i * bytes, bytes);
            // Integer samples are divided by half their range: 16-bit -32768 becomes -1 and 32767
            // just under 1. 8-bit WAV is unsigned with silence at 128. The 24-bit case shifts up
            // and back down to spread the sign, so FF FF FF becomes -1. The float case must
            // precede the plain 32, and the last arm is left with 64-bit floats.
            result[i] = _bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                32 when _float => BinaryPrimitives.ReadSingleLittleEndian(s),
                32 => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return result;
    }

    private float[] ReadOggSamples(int total)
    {
        // The length comes from the file's last page and may be anything: the buffer grows with
        // what really decodes, never to the stated length up front.
        using var reader = new NVorbis.VorbisReader(new MemoryStream(EncodedBytes, writable: false), closeOnDispose: true);
        // A first guess from the encoded size: 100,000 bytes give at most 65,536 + 3,200,000
        // floats. The long factors keep the sum from overflowing.
        var start = (int)Math.Min(total, 65536L + EncodedBytes.Length * 32L);
        var result = new float[start - start % Channels]; // reads come in whole frames
        var read = 0;
        while (read < total)
        {
            // Doubling, capped at the total, keeps the length a multiple of the channel count, as
            // both values already are.
            if (read == result.Length) Array.Resize(ref result, (int)Math.Min(total, result.Length * 2L));
            var n = reader.ReadSamples(result, read, result.Length - read);
            // The stream may end before its stated length; the array is then cut to what was read,
            // so callers should use its length rather than SampleFrames.
            if (n <= 0) break;
            read += n;
        }
        if (read < result.Length) Array.Resize(ref result, read);
        return result;
    }
}
