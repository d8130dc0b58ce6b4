using Zorvan.Wire;

namespace Zorvan.Platform.Services;

/// <summary>Asks the host, as the signed-in user, for the words its games mix into their requests.</summary>
public sealed class ClientSettingsClient : ServiceClientBase
{
    private readonly Uri url;
    private readonly Func<CancellationToken, Task<string?>> token;

    public ClientSettingsClient(HttpClient http, Uri url, Func<CancellationToken, Task<string?>> token) : base(http)
    {
        this.url = url;
        this.token = token;
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The words, or null (with the reply) when the host did not give them.</summary>
    public async Task<(ServiceResponse Reply, ClientWords? Words)> GetAsync(CancellationToken cancel = default)
    {
        string? t = await token(cancel);
        if (string.IsNullOrEmpty(t)) return (new ServiceResponse(0, "", "Not signed in"), null);
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + t);
        var reply = await SendAsync(request, Timeout, cancel);
        var words = reply.IsSuccess ? reply.Parse<ClientWords>() : null;
        return (reply, words is { FunctionsSharedWord.Length: > 0 } ? words : null);
    }
}
