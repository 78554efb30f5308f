using System.Net;

namespace Pelmora.Game.Services.Online;

/// <summary>
/// Fetches a scanned address to learn the link it stands for: a short link answers with a redirect to the full
/// one. Only headers are read, never a body; each hop must be allowed by the caller, and a redirect to a link the
/// caller recognises ends the walk without fetching it.
/// </summary>
public static class LinkFetcher
{
    public const int MaxRedirects = 5;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// The address reached from <paramref name="address"/>: the target of its redirects, or the address itself when
    /// it answered without one. A redirect target that <paramref name="isFinal"/> accepts, or that
    /// <paramref name="mayFetch"/> refuses, is the answer without being fetched. Fails with
    /// <see cref="TimeoutException"/> after <paramref name="timeout"/>, <see cref="HttpRequestException"/> when the
    /// server cannot be reached or redirects too often.
    /// </summary>
    public static async Task<string> FetchFinalAddressAsync(string address, Func<Uri, bool> mayFetch, Func<string, bool> isFinal, TimeSpan timeout)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? current) || !mayFetch(current))
        {
            throw new HttpRequestException("The address may not be fetched.");
        }
        string currentText = address;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            for (int hop = 0; hop <= MaxRedirects; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                using HttpResponseMessage response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                Uri? location = response.Headers.Location;
                if (status < 300 || status > 399 || status == (int)HttpStatusCode.NotModified || location == null)
                {
                    return currentText;
                }
                Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
                string nextText = location.IsAbsoluteUri ? location.OriginalString : next.AbsoluteUri;
                if (isFinal(nextText) || !mayFetch(next))
                {
                    return nextText;
                }
                current = next;
                currentText = nextText;
            }
        }
        catch (OperationCanceledException ex) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException("The request timed out.", ex);
        }
        throw new HttpRequestException("Too many redirects.");
    }
}
