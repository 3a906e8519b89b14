namespace BusRoute.Engine;

/// <summary>The host's clock: time scale, scaled and real frame time, fixed step, scene time, real time.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Largest scaled frame time; a long hitch does not become a jump of the world.</summary>
    public const float MaxFrameTime = 0.1f;
    public const float FixedStep = 0.02f;

    public float TimeScale { get => _timeScale; set => _timeScale = Math.Max(0f, value); }
    float _delta;
    /// <summary>Scaled frame time in seconds (clamped); inside a physics step, the fixed step.</summary>
    public float DeltaTime { get => InPhysicsStep ? FixedStep : _delta; private set => _delta = value; }
    /// <summary>Unscaled frame time in seconds.</summary>
    public float RealDeltaTime { get; private set; }
    /// <summary>The fixed physics step; inside a physics step DeltaTime reads as this.</summary>
    public float FixedDeltaTime => FixedStep;
    /// <summary>Game seconds since the current scene loaded.</summary>
    public float TimeSinceSceneLoad => (float)TimeSinceSceneLoadPrecise;
    /// <summary>Game seconds since start.</summary>
    public float GameSeconds => (float)GameSecondsPrecise;
    /// <summary>Real seconds since the host started.</summary>
    public float RealTime => (float)RealTimePrecise;
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Physics steps run since the game started.</summary>
    public long PhysicsSteps { get; internal set; }

    internal double TimeSinceSceneLoadPrecise;
    internal double GameSecondsPrecise;
    internal double RealTimePrecise;
    internal double Accumulator;

    internal void BeginFrame(float realDt)
    {
        RealDeltaTime = realDt;
        RealTimePrecise += realDt;
        DeltaTime = Math.Min(realDt, MaxFrameTime) * _timeScale;
        Accumulator += DeltaTime;
        FrameCount++;
    }

    internal void AdvanceGameTime()
    {
        TimeSinceSceneLoadPrecise += DeltaTime;
        GameSecondsPrecise += DeltaTime;
    }

    internal void SceneLoaded() { TimeSinceSceneLoadPrecise = 0; Accumulator = 0; }
}
