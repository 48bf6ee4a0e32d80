using System.Text.Json.Nodes;

namespace BrimLark.Platform;

public sealed class PushMessage
{
    public PushMessage(string from, string topic, IReadOnlyDictionary<string, string> data)
    {
        From = from ?? "";
        Topic = topic ?? "";
        Data = data;
    }

    public string From { get; }
    public string Topic { get; }
    public IReadOnlyDictionary<string, string> Data { get; }
}

public sealed class PushException : Exception
{
    public PushException(string code, string message) : base(message) => Code = code;
    /// <summary>The error code name, as the app logs it.</summary>
    public string Code { get; }
}

public interface IPushService
{
    /// <summary>Raised on a worker thread once a token was issued.</summary>
    event Action<string> TokenReceived;
    /// <summary>Raised on a worker thread for each message of a subscribed topic (or sent to this device).</summary>
    event Action<PushMessage> MessageReceived;
    /// <summary>Subscribes to a topic; completes (or faults) on a worker thread.</summary>
    Task SubscribeTopicAsync(string topic);
    Task<string> GetTokenAsync();
    IReadOnlyCollection<string> Topics { get; }
}
