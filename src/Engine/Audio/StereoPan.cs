namespace Engine.Audio;

/// <summary>Conversions of the engine's stereo pan (-1 full left .. +1 full right) to other scales.</summary>
public static class StereoPan
{
    /// <summary>A 0..1 scale where 1 is full left, 0 full right and 0.5 the middle (raylib's sound pan).</summary>
    public static float ToLeftUnit(float pan) => 0.5f - 0.5f * Math.Clamp(float.IsNaN(pan) ? 0f : pan, -1f, 1f);

    /// <summary>Left and right channel weights with constant power, so a sweep across does not dip in the middle.</summary>
    public static (float Left, float Right) Weights(float pan)
    {
        float angle = (Math.Clamp(float.IsNaN(pan) ? 0f : pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle), MathF.Sin(angle));
    }
}
