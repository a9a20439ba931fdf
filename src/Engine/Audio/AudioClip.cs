namespace Engine.Audio;

/// <summary>A sound: mono PCM samples in -1..1 at a sample rate, with a name. Clips are made by the synthesizer.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    readonly float[] _samples;
    float _peak = -1f;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Samples a second.</summary>
    public int SampleRate { get; }

    public int Channels => 1;

    /// <summary>Number of samples (frames, as the clip is mono).</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            if (_peak >= 0f) return _peak;
            float p = 0f;
            for (int i = 0; i < _samples.Length; i++)
            {
                var a = MathF.Abs(_samples[i]);
                if (a > p) p = a;
            }
            return _peak = p;
        }
    }

    /// <summary>Copies samples from <paramref name="offset"/> into the buffer; returns how many were copied.</summary>
    public int GetData(Span<float> buffer, int offset)
    {
        if (offset < 0 || offset >= _samples.Length) return 0;
        int n = Math.Min(buffer.Length, _samples.Length - offset);
        _samples.AsSpan(offset, n).CopyTo(buffer);
        return n;
    }

    /// <summary>The clip as a 16-bit mono WAV file image (for backends that load sounds from memory).</summary>
    public byte[] ToWav()
    {
        int dataBytes = _samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        WriteAscii(span, 0, "RIFF");
        BitConverter.TryWriteBytes(span[4..], 36 + dataBytes);
        WriteAscii(span, 8, "WAVE");
        WriteAscii(span, 12, "fmt ");
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)1);
        BitConverter.TryWriteBytes(span[24..], SampleRate);
        BitConverter.TryWriteBytes(span[28..], SampleRate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        WriteAscii(span, 36, "data");
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        for (int i = 0; i < _samples.Length; i++)
        {
            var s = (short)Math.Clamp((int)MathF.Round(_samples[i] * 32767f), short.MinValue, short.MaxValue);
            BitConverter.TryWriteBytes(span[(44 + i * 2)..], s);
        }
        return bytes;
    }

    static void WriteAscii(Span<byte> span, int at, string text)
    {
        for (int i = 0; i < text.Length; i++) span[at + i] = (byte)text[i];
    }

    public override string ToString() => Name;
}
