using System.Collections;
using BrimLark.Engine;

namespace orx.routines
{
    /// <summary>Runs stepwise routines for classes that are no components.</summary>
    public interface IRoutineService
    {
        Routine StartRoutine(IEnumerator routine);
        void StopRoutine(Routine routine);
        void StopAllRoutines();
    }
}

namespace BrimLark
{
    public interface IRoutineObjService
    {
        void Destroy();
    }
}

/// <summary>The second, scene-bound routine host's contract.</summary>
public interface IRoutineService
{
    Routine StartRoutine(IEnumerator routine);
    void StopRoutine(Routine routine);
}
