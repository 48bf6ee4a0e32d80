namespace BrimLark.Engine;

/// <summary>Records what would have been opened (validated the same way); the answer is configurable.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> opened = new();
    private readonly List<string> refused = new();

    /// <summary>What Open answers for a valid link (false simulates a system without a handler).</summary>
    public bool Result { get; set; } = true;

    /// <summary>The validated addresses handed over, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>The links refused by validation, as given.</summary>
    public IReadOnlyList<string> Refused => refused;

    public string Last => opened.Count == 0 ? null : opened[^1];

    public bool Open(string url)
    {
        var target = LinkOpener.Validate(url, out var reason);
        if (target == null)
        {
            refused.Add(url);
            LinkOpener.Refused(url, reason);
            return false;
        }
        opened.Add(target);
        return Result;
    }

    public void Clear() { opened.Clear(); refused.Clear(); }
}
