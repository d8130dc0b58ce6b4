/*
 * Decides whether a request was signed with the host's access key, in either the Authorization
 * header or the query. Verify and VerifyPresigned each extract the credential, date, signed
 * headers and signature from their own form, and apply their own time rule. Both then hand over to
 * CheckSignature, which rebuilds the canonical request, derives the signing key and compares
 * signatures. Success returns a VerifiedRequest whose values are needed later to check the body;
 * failure sets error and returns null, so callers must test error first. No body is read here.
 */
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
    /// <summary>
    /// Verify applies this in both directions; VerifyPresigned applies it only to dates in the
    /// future, as the past is bounded by the address's own expiry.
    /// </summary>
    public static readonly TimeSpan MaxSkew = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Tells only that a header signature is claimed, not that it holds; Verify has to decide that.
    /// </summary>
    public bool HasSignature(HttpRequest request)
        => request.Headers.Authorization.ToString().StartsWith(SigV4.Algorithm, StringComparison.Ordinal);

    /// <summary>Whether the request is signed in its query (a pre-signed address) rather than its headers.</summary>
    public static bool IsPresigned(HttpRequest request) => request.Query.ContainsKey("X-Amz-Signature");

    /// <summary>
    /// Checks a pre-signed request: the signature over the query (less the signature), the signed headers
    /// and an unsigned payload, made with the host's keys, and not past its expiry.
    /// </summary>
    public VerifiedRequest VerifyPresigned(HttpContext http, out S3Error? error)
    {
        error = null;
        var q = http.Request.Query;
        string algorithm = q["X-Amz-Algorithm"].ToString(), credential = q["X-Amz-Credential"].ToString(), amzDate = q["X-Amz-Date"].ToString();
        string expiresText = q["X-Amz-Expires"].ToString(), signedHeaders = q["X-Amz-SignedHeaders"].ToString(), signature = q["X-Amz-Signature"].ToString();
        // The credential has five parts: access key, date, region, service and the fixed ending
        // aws4_request. An access key containing a slash would produce more parts and be refused.
        var scopeParts = credential.Split('/');
        // NumberStyles.None admits digits only, so signs and spaces are refused. The lifetime must
        // lie between one second and 604800, which is seven days.
        if (algorithm != SigV4.Algorithm || scopeParts.Length != 5 || scopeParts[4] != "aws4_request" || signedHeaders.Length == 0
            || !int.TryParse(expiresText, NumberStyles.None, CultureInfo.InvariantCulture, out int expires) || expires is < 1 or > 604800)
        {
            error = new S3Error(400, "AuthorizationQueryParametersError", "The pre-signed address is malformed.");
            return null!;
        }
        if (!RequestHash.FixedTimeEquals(scopeParts[0], secrets.ObjectStoreAccessKey))
        {
            error = new S3Error(403, "InvalidAccessKeyId", "The AWS Access Key Id you provided does not exist in our records.");
            return null!;
        }
        if (!DateTime.TryParseExact(amzDate, SigV4.DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
        {
            error = new S3Error(403, "AccessDenied", "The pre-signed address has no valid date.");
            return null!;
        }
        var now = clock.GetUtcNow().UtcDateTime;
        // An address dated 12:00:00 with 300 seconds is accepted up to and including 12:05:00. It
        // is also accepted from 11:45:00 on, which tolerates a signer whose clock runs ahead.
        if (now > when.AddSeconds(expires) || when > now + MaxSkew)
        {
            error = new S3Error(403, "AccessDenied", "Request has expired");
            return null!;
        }
        // The canonical query is the query the address carried, without its signature.
        string raw = http.Request.QueryString.Value ?? "";
        // Filters the raw text rather than the parsed query, so the other parameters keep the
        // escaping they were sent with. The signature has to go because it cannot cover itself.
        string unsigned = string.Join('&', raw.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Where(p => !p.StartsWith("X-Amz-Signature=", StringComparison.Ordinal)));
        return CheckSignature(http, signedHeaders, unsigned, SigV4.UnsignedPayload, amzDate, scopeParts, signature, out error);
    }

    /// <summary>
    /// Checks the header form. The payload hash is taken as the request declares it and only bound
    /// into the signature; comparing it with the actual body is left to the code that receives the
    /// body.
    /// </summary>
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
        // The fields may come in any order and unknown names are ignored; if a name is repeated,
        // the last one counts. Splitting at the first equals sign keeps later ones in the value.
        foreach (var part in auth[(SigV4.Algorithm.Length + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) continue;
            string name = part[..eq], value = part[(eq + 1)..];
            if (name == "Credential") credential = value;
            else if (name == "SignedHeaders") signedHeaders = value;
            else if (name == "Signature") signature = value;
        }
        // A missing Credential leaves this null, which the length pattern below refuses along with
        // a wrong number of parts.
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
        // Duration drops the sign, so a clock fifteen minutes slow is tolerated just like one
        // fifteen minutes fast.
        if ((clock.GetUtcNow().UtcDateTime - when).Duration() > MaxSkew)
        {
            error = new S3Error(403, "RequestTimeTooSkewed", "The difference between the request time and the current time is too large.");
            return null!;
        }
        // Holds either a digest, the unsigned marker or a streaming mode. It is passed on in
        // VerifiedRequest and later selects how the body is read and checked.
        string payloadHash = request.Headers["x-amz-content-sha256"].ToString();
        if (payloadHash.Length == 0)
        {
            error = new S3Error(400, "InvalidRequest", "Missing required header for this request: x-amz-content-sha256");
            return null!;
        }
        return CheckSignature(http, signedHeaders, request.QueryString.Value, payloadHash, amzDate, scopeParts, signature, out error);
    }

    /// <summary>The part both forms share: the signed headers (the host among them), the canonical request and the signature over it.</summary>
    private VerifiedRequest CheckSignature(HttpContext http, string signedHeaders, string? query, string payloadHash, string amzDate,
        string[] scopeParts, string signature, out S3Error? error)
    {
        error = null;
        var request = http.Request;
        var names = signedHeaders.Split(';');
        // The comparison is case-sensitive, so the list must name host in lower case. Signing it
        // ties the signature to the host that was addressed.
        if (!names.Contains("host"))
        {
            error = new S3Error(403, "AccessDenied", "The host header must be signed.");
            return null!;
        }
        var headers = new List<KeyValuePair<string, string>>(names.Length);
        foreach (var name in names)
        {
            // A listed header that the request lacks is signed as an empty value instead of being
            // skipped, and repeated values are joined with commas. The order of the signed list is
            // kept.
            var values = request.Headers[name];
            headers.Add(new(name, string.Join(",", values.Select(v => v ?? ""))));
        }
        string canonical = SigV4.CanonicalRequest(request.Method, SigV4.CanonicalUri(Http.RawPath(http)),
            SigV4.CanonicalQuery(query), headers, payloadHash);
        // Scope and key are built from the credential's own parts; whether those parts are
        // acceptable is decided in the comparison below.
        string date = scopeParts[1];
        string scope = SigV4.Scope(date, scopeParts[2], scopeParts[3]);
        byte[] key = SigV4.SigningKey(secrets.ObjectStoreSecretKey, date, scopeParts[2], scopeParts[3]);
        string expected = SigV4.Signature(key, SigV4.StringToSign(amzDate, scope, canonical));
        // The scope's date must equal the first eight characters of the request date, and region
        // and service must be this store's. Both callers have parsed amzDate before, so it is not
        // empty here. Any mismatch gets the same answer.
        if (date != amzDate[..8] || scopeParts[2] != settings.ObjectStoreRegion || scopeParts[3] != "s3"
            || !RequestHash.FixedTimeEquals(expected, signature))
        {
            error = new S3Error(403, "SignatureDoesNotMatch", "The request signature we calculated does not match the signature you provided.");
            return null!;
        }
        // The request's signature is kept as the seed for chunk signatures, together with the key,
        // date and scope they are computed with.
        return new VerifiedRequest(payloadHash, amzDate, scope, key, signature);
    }
}
