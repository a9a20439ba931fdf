namespace Engine.Audio;

/// <summary>
/// A sound: mono PCM samples in -1..1 at a sample rate, with a name. Clips are made by the synthesizer; a library's
/// clip knows its length at once and renders its samples when they are first read, so a host with no sound device
/// never renders them.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    float[]? _samples;
    Func<float[]>? _render;
    readonly object? _renderLock;
    float _peak = -1f;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, sampleRate);
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    internal AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render)
    {
        Check(name, sampleRate);
        Name = name;
        _render = render;
        _renderLock = new object();
        SampleCount = sampleCount;
        SampleRate = sampleRate;
    }

    static void Check(string name, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
    }

    float[] Data => Volatile.Read(ref _samples) ?? Render();

    float[] Render()
    {
        lock (_renderLock!)
        {
            if (_samples is { } done) return done;
            var made = _render!();
            if (made.Length != SampleCount) throw new InvalidOperationException($"Clip '{Name}' rendered {made.Length} samples, not {SampleCount}");
            Volatile.Write(ref _samples, made);
            _render = null;
            return made;
        }
    }

    /// <summary>Whether the samples exist yet.</summary>
    public bool IsRendered => Volatile.Read(ref _samples) != null;

    /// <summary>Renders the samples now, if they are not yet (a worker warming clips for the first plays).</summary>
    public void EnsureRendered() => _ = Data;

    public string Name { get; }

    /// <summary>Samples a second.</summary>
    public int SampleRate { get; }

    public int Channels => 1;

    /// <summary>Number of samples (frames, as the clip is mono).</summary>
    public int SampleCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    public ReadOnlySpan<float> Samples => Data;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            if (_peak >= 0f) return _peak;
            var samples = Data;
            float p = 0f;
            for (int i = 0; i < samples.Length; i++)
            {
                var a = MathF.Abs(samples[i]);
                if (a > p) p = a;
            }
            return _peak = p;
        }
    }

    /// <summary>Copies samples from <paramref name="offset"/> into the buffer; returns how many were copied.</summary>
    public int GetData(Span<float> buffer, int offset)
    {
        var samples = Data;
        if (offset < 0 || offset >= samples.Length) return 0;
        int n = Math.Min(buffer.Length, samples.Length - offset);
        samples.AsSpan(offset, n).CopyTo(buffer);
        return n;
    }

    /// <summary>The clip as a 16-bit mono WAV file image (for backends that load sounds from memory).</summary>
    public byte[] ToWav()
    {
        var samples = Data;
        int dataBytes = samples.Length * 2;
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
        for (int i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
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
