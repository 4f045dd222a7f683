using System.Collections;
using System.Net;
using KelpEngine.Base;
using Vireo.Web;
using WebRequest = Vireo.Web.WebRequest;

namespace KelpEngine.Http;

/// <summary>Text requests: a blocking GET, and the GET and POST routines that answer across frames.</summary>
public static class HttpHelper
{
    private const string ErrorAnswer = "error";

    /// <summary>User agent of blocking requests whose caller names none.</summary>
    public static string DefaultUserAgent { get; set; } = "Mozilla/5.0 (Linux; Android 10; Mobile) KelpHall/1.0";

    /// <summary>
    /// GETs <paramref name="url"/>, blocking the calling thread for up to <paramref name="timeout"/>
    /// seconds, and gives the body decoded as UTF-8 and trimmed; "" on any failure.
    /// </summary>
    public static string SyncGetHttpResponse(string url, int timeout, string? userAgent, CookieCollection? cookies)
    {
        if (string.IsNullOrEmpty(url))
        {
            KelpLog.LogE("无效的URL:" + url);
            return string.Empty;
        }

        WebRequest? request = null;
        try
        {
            request = new WebRequest(url, "GET")
            {
                Timeout = TimeSpan.FromSeconds(timeout),
            };
            request.SetRequestHeader("User-Agent", string.IsNullOrEmpty(userAgent) ? DefaultUserAgent : userAgent);
            if (cookies != null)
            {
                // The container sends only the cookies whose domain and path match the address.
                var container = new CookieContainer();
                container.Add(cookies);
                string header = container.GetCookieHeader(new Uri(url));
                if (header.Length > 0)
                {
                    request.SetRequestHeader("Cookie", header);
                }
            }

            request.SendAndWait();
            if (request.Result != WebRequestResult.Success)
            {
                KelpLog.LogE("-SyncGetHttpResponse--> " + request.Error + ":" + url);
                return string.Empty;
            }

            return request.Text.Trim();
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or CookieException or InvalidOperationException)
        {
            KelpLog.LogE("-SyncGetHttpResponse--> " + e.Message + ":" + url);
            return string.Empty;
        }
        finally
        {
            request?.Dispose();
        }
    }

    /// <summary>Routine: GETs <paramref name="url"/> and answers the body, or "error" on a network or HTTP error.</summary>
    public static IEnumerator WWWRequest(string url, Action<string>? callback) => WWWRequest(url, callback, null);

    /// <summary>Routine: POSTs <paramref name="postData"/> as JSON and answers the body, or "error".</summary>
    public static IEnumerator GetTextByPostUrl(string url, string postData, Action<string>? callback) =>
        GetTextByPostUrl(url, postData, callback, null);

    /// <param name="running">Holds the request while it runs, so its owner can cut it off.</param>
    internal static IEnumerator WWWRequest(string url, Action<string>? callback, List<WebRequest>? running)
    {
        if (string.IsNullOrEmpty(url))
        {
            callback?.Invoke(ErrorAnswer);
            yield break;
        }

        var request = new WebRequest(url, "GET");
        running?.Add(request);
        string answer;
        try
        {
            yield return request.Send();
            answer = request.Result == WebRequestResult.Success ? request.Text : ErrorAnswer;
        }
        finally
        {
            running?.Remove(request);
            request.Dispose();
        }

        callback?.Invoke(answer);
    }

    internal static IEnumerator GetTextByPostUrl(string url, string postData, Action<string>? callback, List<WebRequest>? running)
    {
        if (string.IsNullOrEmpty(url))
        {
            callback?.Invoke(ErrorAnswer);
            yield break;
        }

        var request = WebRequest.Post(url, postData ?? string.Empty, "application/json");
        request.Timeout = TimeSpan.FromSeconds(10);
        running?.Add(request);
        string answer;
        try
        {
            yield return request.Send();
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                KelpLog.LogE(string.Format(System.Globalization.CultureInfo.InvariantCulture, "HTTP GetTextByPostUrl Net Error:{0}", url));
                KelpLog.LogE(request.Error ?? string.Empty);
                answer = ErrorAnswer;
            }
            else if (request.ResponseCode != (int)HttpStatusCode.OK)
            {
                KelpLog.LogE(request.Error ?? ("HTTP GetTextByPostUrl Response Code:" + request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                answer = ErrorAnswer;
            }
            else
            {
                answer = request.Text;
            }
        }
        finally
        {
            running?.Remove(request);
            request.Dispose();
        }

        callback?.Invoke(answer);
    }
}
