namespace BrimLark.Engine;

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> in the cycle, repeated <see cref="Cycles"/> times.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);
