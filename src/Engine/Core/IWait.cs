namespace BrimLark.Engine;

/// <summary>Anything a routine can wait on: it resumes on the first frame KeepWaiting is false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
