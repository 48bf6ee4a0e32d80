using System.Collections.Concurrent;

namespace BrimLark;

/// <summary>Faults the server injects, per path (exact path, no query) or for every path ("*").</summary>
public sealed class ContentFaults
{
    private readonly ConcurrentDictionary<string, ContentFault> rules = new();

    /// <summary>Accepted connections are closed at once, as by a server that refuses to talk.</summary>
    public volatile bool RefuseConnections;

    public ContentFault this[string path] => rules.GetOrAdd(path, _ => new ContentFault());

    public void SetStatus(string path, int status) => this[path].Status = status;
    public void SetLatency(string path, TimeSpan latency) => this[path].Latency = latency;
    public void Throttle(string path, int bytesPerSecond) => this[path].BytesPerSecond = bytesPerSecond;
    public void CutOffAfter(string path, int bytes) => this[path].CutAfterBytes = bytes;

    /// <summary>Sends the headers and this many bytes, then goes silent with the connection open.</summary>
    public void Stall(string path, int afterBytes = 0)
    {
        this[path].CutAfterBytes = afterBytes;
        this[path].Stall = true;
    }

    /// <summary>Drops the connection without answering.</summary>
    public void Drop(string path) => this[path].Drop = true;

    public void Clear(string path = null)
    {
        if (path == null) { rules.Clear(); RefuseConnections = false; }
        else rules.TryRemove(path, out _);
    }

    internal ContentFault For(string path)
    {
        rules.TryGetValue(path, out var specific);
        rules.TryGetValue("*", out var all);
        if (specific == null) return all ?? ContentFault.None;
        if (all == null) return specific;
        return new ContentFault
        {
            Status = specific.Status ?? all.Status,
            Latency = specific.Latency > TimeSpan.Zero ? specific.Latency : all.Latency,
            BytesPerSecond = specific.BytesPerSecond > 0 ? specific.BytesPerSecond : all.BytesPerSecond,
            CutAfterBytes = specific.CutAfterBytes ?? all.CutAfterBytes,
            Stall = specific.Stall || all.Stall,
            Drop = specific.Drop || all.Drop,
        };
    }
}

public sealed class ContentFault
{
    internal static readonly ContentFault None = new();
    public int? Status { get; set; }
    public TimeSpan Latency { get; set; }
    public int BytesPerSecond { get; set; }
    public int? CutAfterBytes { get; set; }
    public bool Stall { get; set; }
    public bool Drop { get; set; }
}
