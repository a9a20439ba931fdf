namespace Engine;

/// <summary>
/// The clocks of one host. The engine clock advances by the frame delta: real time clamped to at most
/// <see cref="MaxDeltaTime"/> and always above 0. There is no global time scale.
/// </summary>
public sealed class EngineTime
{
    public const float MaxDeltaTime = 1f / 15f;
    public const float MinDeltaTime = 1e-5f;

    double _time;
    double _realtime;

    /// <summary>Seconds since the previous frame, in (0, 1/15].</summary>
    public float DeltaTime { get; private set; } = 1f / 60f;

    /// <summary>The unclamped real seconds since the previous frame.</summary>
    public float RealDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Engine seconds since start.</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;

    /// <summary>Real seconds since start.</summary>
    public float RealtimeSinceStartup => (float)_realtime;
    public double RealtimeAsDouble => _realtime;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Engine time of the current fixed step.</summary>
    public float FixedTime { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta > 0f)) realDelta = MinDeltaTime; // also catches NaN
        RealDeltaTime = realDelta;
        DeltaTime = System.Math.Clamp(realDelta, MinDeltaTime, MaxDeltaTime);
        _time += DeltaTime;
        _realtime += realDelta;
        FrameCount++;
    }
}
