using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Trevanto.Online.Tests.Hostile;

/// <summary>
/// A server in memory for the client's readers: each route ("GET /matches/m1") answers a fixed valid body
/// unless the campaign has put a hostile answer in its place.
/// </summary>
public sealed class ScriptedServer : HttpMessageHandler
{
    public readonly Dictionary<string, string> valid = new(StringComparer.Ordinal);

    /// <summary>Hostile answers by route: status and raw body bytes.</summary>
    public readonly Dictionary<string, (int status, byte[] body)> hostile = new(StringComparer.Ordinal);

    public int requests;

    public static string Route(HttpMethod method, string path) => method.Method + " " + path;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref requests);
        string route = Route(request.Method, request.RequestUri!.AbsolutePath);
        var response = new HttpResponseMessage();
        byte[] body;
        lock (hostile)
        {
            if (hostile.TryGetValue(route, out var h))
            {
                response.StatusCode = (HttpStatusCode)h.status;
                body = h.body;
            }
            else if (valid.TryGetValue(route, out string? text))
                body = Encoding.UTF8.GetBytes(text);
            else
            {
                response.StatusCode = HttpStatusCode.NotFound;
                body = Encoding.UTF8.GetBytes("{\"error\":\"no route " + route + "\"}");
            }
        }
        response.Content = new ByteArrayContent(body);
        response.Content.Headers.ContentType = new MediaTypeHeaderValue(route.EndsWith("/push/stream", StringComparison.Ordinal) ? "text/event-stream" : "application/json");
        response.RequestMessage = request;
        return Task.FromResult(response);
    }
}
