/*
 * Checks whether a web address answers, reports network availability and downloads one JSON
 * object. The check holds its calling thread until the reply, while the download is an iterator
 * that must be stepped past its yielded request before the result is read. The last two report
 * through callbacks.
 */
using System.Collections;
using System.Net.NetworkInformation;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Blocking checks and simple downloads of remote addresses.</summary>
public static partial class Utilities
{
    /// <summary>A HEAD request; true only for status 200. It blocks, so the main thread is refused (false).</summary>
    public static bool RemoteFileExists(string address)
    {
        if (MainThread.IsMainThread)
        {
            Log.Error("RemoteFileExists blocks; refused on the main thread: " + address);
            return false;
        }
        try
        {
            // Relative addresses and schemes such as ftp end here as false, before any request is
            // made.
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return false;
            using var client = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Head, uri);
            using var response = client.Send(request);
            return response.StatusCode == System.Net.HttpStatusCode.OK;
        }
        catch (Exception)
        {
            // Timeouts and failed name lookups land here too, so false does not prove the file is
            // missing.
            return false;
        }
    }

    public static void InternetStateChange(Action<bool> callback)
    {
        bool available;
        // True means a network interface is up, not that a given server can be reached.
        try { available = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { available = false; }
        callback.SafeInvoke(available);
    }


    /// <summary>A routine: GET the address, parse one JSON object into a new <see cref="DataStorage"/>.</summary>
    public static IEnumerator HttpDownload(string address, Action<DataStorage> onSuccess, Action<Exception> onFailure, bool background)
    {
        if (!background) OnLoad.SafeInvoke();
        var request = WebRequests.Get(address);
        yield return request;
        if (!request.Succeeded)
        {
            onFailure.SafeInvoke(new Exception(request.Error ?? request.Result.ToString()));
            yield break;
        }
        // The JSON parser rejects a leading byte order mark, so it goes first.
        var text = Json.StripBom(Encoding.UTF8.GetString(request.Bytes));
        var storage = new DataStorage();
        // AsObject throws for an array or a bare value; the root must be an object.
        storage.JsonList.Add(JsonNode.Parse(text)!.AsObject());
        Log.Info("Get From " + address);
        Log.Info("Data from post " + text);
        onSuccess.SafeInvoke(storage);
    }
}
