namespace BrimLark.Samples;

/// <summary>A scene to see and touch one part of the engine or the app in a real window.</summary>
public interface ISample
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>One line for the list.</summary>
    string Description { get; }

    /// <summary>Builds the sample's scene (called once the window is up).</summary>
    void Setup();
}

/// <summary>A sample made of a name, a line and a set-up call.</summary>
public sealed record Sample(string Name, string Description, Action SetupAction) : ISample
{
    public void Setup() => SetupAction();
}
