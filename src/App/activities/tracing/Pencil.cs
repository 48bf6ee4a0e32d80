using BrimLark.Engine;

namespace ABC.Tracing;

/// <summary>A pencil: the colour the next stroke fills with; the chosen one stands out ("RunScale").</summary>
public sealed class Pencil : Component
{
    public const string RunScale = "RunScale";

    public Color value = Color.White;

    public void EnableSelection() => GetComponent<Animator>()?.SetBool(RunScale, true);
    public void DisableSelection() => GetComponent<Animator>()?.SetBool(RunScale, false);
}
