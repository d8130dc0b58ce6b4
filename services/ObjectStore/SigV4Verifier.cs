using System.Globalization;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.ObjectStore;

/// <summary>An object-store refusal in S3's terms.</summary>
public sealed record S3Error(int Status, string Code, string Message);

/// <summary>A request whose signature holds: what the payload checks still need.</summary>
public sealed record VerifiedRequest(string PayloadHash, string AmzDate, string Scope, byte[] SigningKey, string SeedSignature);

/// <summary>Checks AWS Signature Version 4 (header form) against the host's access keys.</summary>
public sealed class SigV4Verifier(HostSecrets secrets, HostSettings settings, TimeProvider clock)
{
    public static readonly TimeSpan MaxSkew = TimeSpan.FromMinutes(15);

    public bool HasSignature(HttpRequest request)
        => request.Headers.Authorization.ToString().StartsWith(SigV4.Algorithm, StringComparison.Ordinal);

    public VerifiedRequest Verify(HttpContext http, out S3Error? error)
    {
        error = null;
        var request = http.Request;
        string auth = request.Headers.Authorization.ToString();
        if (!auth.StartsWith(SigV4.Algorithm + " ", StringComparison.Ordinal))
        {
            error = new S3Error(403, "AccessDenied", "Access Denied");
            return null!;
        }
        string? credential = null, signedHeaders = null, signature = null;
        foreach (var part in auth[(SigV4.Algorithm.Length + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) continue;
            string name = part[..eq], value = part[(eq + 1)..];
            if (name == "Credential") credential = value;
            else if (name == "SignedHeaders") signedHeaders = value;
            else if (name == "Signature") signature = value;
        }
        var scopeParts = credential?.Split('/');
        if (scopeParts is not { Length: 5 } || signedHeaders is null || signature is null || scopeParts[4] != "aws4_request")
        {
            error = new S3Error(400, "AuthorizationHeaderMalformed", "The authorization header is malformed.");
            return null!;
        }
        if (!RequestHash.FixedTimeEquals(scopeParts[0], secrets.ObjectStoreAccessKey))
        {
            error = new S3Error(403, "InvalidAccessKeyId", "The AWS Access Key Id you provided does not exist in our records.");
            return null!;
        }
        string amzDate = request.Headers["x-amz-date"].ToString();
        if (!DateTime.TryParseExact(amzDate, SigV4.DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
        {
            error = new S3Error(403, "AccessDenied", "AWS authentication requires a valid X-Amz-Date header.");
            return null!;
        }
        if ((clock.GetUtcNow().UtcDateTime - when).Duration() > MaxSkew)
        {
            error = new S3Error(403, "RequestTimeTooSkewed", "The difference between the request time and the current time is too large.");
            return null!;
        }
        string payloadHash = request.Headers["x-amz-content-sha256"].ToString();
        if (payloadHash.Length == 0)
        {
            error = new S3Error(400, "InvalidRequest", "Missing required header for this request: x-amz-content-sha256");
            return null!;
        }
        var names = signedHeaders.Split(';');
        if (!names.Contains("host"))
        {
            error = new S3Error(403, "AccessDenied", "The host header must be signed.");
            return null!;
        }
        var headers = new List<KeyValuePair<string, string>>(names.Length);
        foreach (var name in names)
        {
            var values = request.Headers[name];
            headers.Add(new(name, string.Join(",", values.Select(v => v ?? ""))));
        }
        string canonical = SigV4.CanonicalRequest(request.Method, SigV4.CanonicalUri(Http.RawPath(http)),
            SigV4.CanonicalQuery(request.QueryString.Value), headers, payloadHash);
        string date = scopeParts[1];
        string scope = SigV4.Scope(date, scopeParts[2], scopeParts[3]);
        byte[] key = SigV4.SigningKey(secrets.ObjectStoreSecretKey, date, scopeParts[2], scopeParts[3]);
        string expected = SigV4.Signature(key, SigV4.StringToSign(amzDate, scope, canonical));
        if (date != amzDate[..8] || scopeParts[2] != settings.ObjectStoreRegion || scopeParts[3] != "s3"
            || !RequestHash.FixedTimeEquals(expected, signature))
        {
            error = new S3Error(403, "SignatureDoesNotMatch", "The request signature we calculated does not match the signature you provided.");
            return null!;
        }
        return new VerifiedRequest(payloadHash, amzDate, scope, key, signature);
    }
}
