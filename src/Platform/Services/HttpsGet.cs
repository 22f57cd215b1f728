namespace Platform.Services;

/// <summary>The answer of a GET: its text on success, else an error text for the log.</summary>
public readonly record struct WebAnswer(bool Ok, string Text, string Error)
{
    public static WebAnswer Success(string text) => new(true, text, "");

    public static WebAnswer Failure(string error) => new(false, "", error);
}

/// <summary>GET requests over HTTPS with a text answer.</summary>
public interface IHttpsGet
{
    /// <summary>Never throws for network trouble: a refused address, an error status or the time-out is a failed answer.</summary>
    Task<WebAnswer> GetAsync(Uri url, TimeSpan timeout, CancellationToken ct = default);
}

/// <summary>
/// GET over the network. Only https addresses are fetched (what we send may be a credential); the
/// time-out covers the whole request, and an answer larger than a small text is refused.
/// </summary>
public sealed class HttpsGetClient : IHttpsGet
{
    private const int MaxAnswerBytes = 256 * 1024;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;

    public HttpsGetClient(HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _http.MaxResponseContentBufferSize = MaxAnswerBytes;
        _time = time ?? TimeProvider.System;
    }

    public async Task<WebAnswer> GetAsync(Uri url, TimeSpan timeout, CancellationToken ct = default)
    {
        if (!url.IsAbsoluteUri || url.Scheme != Uri.UriSchemeHttps)
        {
            return WebAnswer.Failure("only https addresses are fetched");
        }
        using var limit = new CancellationTokenSource(timeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, ct);
        try
        {
            using HttpResponseMessage response = await _http.GetAsync(url, linked.Token).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(linked.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? WebAnswer.Success(text)
                : WebAnswer.Failure("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return WebAnswer.Failure("timed out");
        }
        catch (OperationCanceledException)
        {
            return WebAnswer.Failure("cancelled");
        }
        catch (HttpRequestException e)
        {
            // The message names the host and the failure, never the query.
            return WebAnswer.Failure(e.HttpRequestError.ToString());
        }
    }
}

/// <summary>The run's GET routine: the network unless a test joins its own.</summary>
public static class WebRequests
{
    public static readonly ServiceSeam<IHttpsGet> Seam = new(new HttpsGetClient());

    public static IHttpsGet Current => Seam.Current;
}
