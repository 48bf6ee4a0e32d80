namespace BrimLark.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
    /// <summary>
    /// The emitter's position is read as screen pixels (a pointer position) and particles live in
    /// screen pixels; sizes and speeds are world units converted with <see cref="ParticleSystem.ScreenPixelsPerUnit"/>.
    /// Drawn by the renderer's overlay pass, not the world pass.
    /// </summary>
    Screen,
}

public enum ParticleShape { Point, Circle, Cone }

public enum ParticleStopAction { None, Disable, Destroy, Callback }

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }
