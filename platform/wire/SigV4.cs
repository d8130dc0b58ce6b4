/*
 * Turns an HTTP request into a signed one by running pure string and hash steps in a fixed order.
 * The path, query and headers are each brought to one spelling, CanonicalRequest joins them,
 * StringToSign hashes that text together with the time and scope, and Signature runs an HMAC over
 * it under the key from SigningKey. SignRequest drives the whole chain and writes the result into
 * the request's headers. No state is kept between calls, and a change to any canonical form
 * changes the signatures on both the signing and the checking side.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Zorvan.Wire;

/// <summary>
/// AWS Signature Version 4 (header form), shared by the game's object-store client, which signs,
/// and the host, which checks: both build the canonical request through the same code.
/// </summary>
public static class SigV4
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string UnsignedPayload = "UNSIGNED-PAYLOAD";
    public const string EmptyPayloadHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";
    /// <summary>
    /// The T and Z are quoted literals, so the Z is true only of a UTC time; SignRequest converts
    /// before formatting.
    /// </summary>
    public const string DateFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>Percent-encodes as SigV4 wants: unreserved characters stay, everything else %XX upper-case.</summary>
    public static string UriEncode(string value, bool encodeSlash)
    {
        var sb = new StringBuilder(value.Length + 16);
        // Works on UTF-8 bytes, not characters, so a non-ASCII letter becomes several escapes: "a
        // b/é" with encodeSlash false gives "a%20b/%C3%A9".
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if ((c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c is '-' or '_' or '.' or '~')
                sb.Append(c);
            else if (c == '/' && !encodeSlash)
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The canonical URI of a raw request path (S3 form: segments decoded once and re-encoded, no normalising).</summary>
    public static string CanonicalUri(string rawPath)
    {
        if (string.IsNullOrEmpty(rawPath)) return "/";
        var parts = rawPath.Split('/');
        // Splitting comes before decoding, so an escaped slash stays inside its segment:
        // "/x/a%2Fb" comes out unchanged instead of gaining a third segment. Decoding first also
        // keeps "%20" from turning into "%2520".
        for (int i = 0; i < parts.Length; i++) parts[i] = UriEncode(Uri.UnescapeDataString(parts[i]), encodeSlash: true);
        return string.Join('/', parts);
    }

    /// <summary>The canonical query string of a raw query ("?a=b&amp;c" or "a=b&amp;c").</summary>
    public static string CanonicalQuery(string? rawQuery)
    {
        if (string.IsNullOrEmpty(rawQuery)) return "";
        var q = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
        var pairs = new List<(string Key, string Value)>();
        foreach (var part in q.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first "=" separates, so "a=b=c" has the value "b=c"; a part with no "="
            // gets an empty value and is still written as "c=".
            int eq = part.IndexOf('=');
            string k = eq < 0 ? part : part[..eq];
            string v = eq < 0 ? "" : part[(eq + 1)..];
            pairs.Add((UriEncode(Unescape(k), true), UriEncode(Unescape(v), true)));
        }
        // Sorted after encoding, by ordinal comparison and then by value, so the order depends on
        // neither culture nor the order in the address: "?b=2&a=x+y&c" becomes "a=x%20y&b=2&c=".
        pairs.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(a.Key, b.Key);
            return c != 0 ? c : string.CompareOrdinal(a.Value, b.Value);
        });
        return string.Join('&', pairs.Select(p => p.Key + "=" + p.Value));
    }

    /// <summary>
    /// The plus is replaced before unescaping, so that "+" reads as a space while "%2B" still
    /// yields a real plus.
    /// </summary>
    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    /// <summary>A header value as SigV4 canonicalises it: trimmed, inner runs of blanks folded to one.</summary>
    public static string CanonicalHeaderValue(string value)
    {
        var sb = new StringBuilder(value.Length);
        bool space = false;
        foreach (char c in value.Trim())
        {
            // Only the first blank of a run is written, and a tab counts as a blank, so "a \t b"
            // becomes "a b".
            if (c == ' ' || c == '\t') { if (!space) sb.Append(' '); space = true; }
            else { sb.Append(c); space = false; }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The payload hash is inserted as given and never checked against a body, which is why
    /// UnsignedPayload can stand in its place.
    /// </summary>
    public static string CanonicalRequest(string method, string canonicalUri, string canonicalQuery,
        IReadOnlyList<KeyValuePair<string, string>> signedHeaders, string payloadHash)
    {
        var sorted = signedHeaders
            .Select(h => new KeyValuePair<string, string>(h.Key.ToLowerInvariant(), CanonicalHeaderValue(h.Value)))
            .OrderBy(h => h.Key, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.Append(method).Append('\n').Append(canonicalUri).Append('\n').Append(canonicalQuery).Append('\n');
        foreach (var h in sorted) sb.Append(h.Key).Append(':').Append(h.Value).Append('\n');
        // The leading line feed leaves an empty line after the header block, and no line feed
        // follows the payload hash; both matter, since the text is hashed byte for byte.
        sb.Append('\n').Append(string.Join(';', sorted.Select(h => h.Key))).Append('\n').Append(payloadHash);
        return sb.ToString();
    }

    public static string Scope(string date, string region, string service) => $"{date}/{region}/{service}/aws4_request";

    public static string StringToSign(string amzDate, string scope, string canonicalRequest)
        => $"{Algorithm}\n{amzDate}\n{scope}\n{Sha256Hex(Encoding.UTF8.GetBytes(canonicalRequest))}";

    /// <summary>
    /// Each HMAC result is the key of the next, which ties the final key to one day, region and
    /// service. These must be the values used in Scope, or the signature will not match.
    /// </summary>
    public static byte[] SigningKey(string secretKey, string date, string region, string service)
    {
        byte[] k = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secretKey), Encoding.UTF8.GetBytes(date));
        k = HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(region));
        k = HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(service));
        return HMACSHA256.HashData(k, "aws4_request"u8.ToArray());
    }

    public static string Signature(byte[] signingKey, string stringToSign)
        => Convert.ToHexStringLower(HMACSHA256.HashData(signingKey, Encoding.UTF8.GetBytes(stringToSign)));

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>
    /// Signs a request in place: sets Host, X-Amz-Date, X-Amz-Content-SHA256 and Authorization. Every header
    /// already on the request (and its content headers) is signed too. The time is taken once by the caller.
    /// </summary>
    public static void SignRequest(HttpRequestMessage request, string payloadHash, string accessKey, string secretKey,
        string region, DateTime utcNow, string service = "s3")
    {
        var uri = request.RequestUri ?? throw new ArgumentException("request has no address");
        // ToUniversalTime treats a time of unspecified kind as local and shifts it, so callers
        // should pass one marked as UTC.
        string amzDate = utcNow.ToUniversalTime().ToString(DateFormat, CultureInfo.InvariantCulture);
        // The day is cut from the formatted time, so the scope and X-Amz-Date cannot fall on
        // different days around midnight.
        string date = amzDate[..8];
        // Old values go first because TryAddWithoutValidation appends; signing a request again
        // would otherwise send two dates or two signatures.
        request.Headers.Remove("X-Amz-Date");
        request.Headers.Remove("X-Amz-Content-SHA256");
        request.Headers.Remove("Authorization");
        request.Headers.TryAddWithoutValidation("X-Amz-Date", amzDate);
        request.Headers.TryAddWithoutValidation("X-Amz-Content-SHA256", payloadHash);
        // Set explicitly so that Host is among the enumerated headers and gets signed; the port is
        // included only when it is not the scheme's default.
        request.Headers.Host = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";

        var headers = new List<KeyValuePair<string, string>>();
        void Add(HttpHeaders hs)
        {
            foreach (var h in hs) headers.Add(new(h.Key, string.Join(",", h.Value)));
        }
        Add(request.Headers);
        if (request.Content is not null)
        {
            // Looks like a no-op, but reading the property computes the length and assigning it
            // stores the header, so that the enumeration below includes Content-Length.
            if (request.Content.Headers.ContentLength is long len) request.Content.Headers.ContentLength = len;
            Add(request.Content.Headers);
        }
        // Removed before both the canonical request and the SignedHeaders list are built, since
        // the two must name the same headers.
        headers.RemoveAll(h => h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase)
            || h.Key.Equals("User-Agent", StringComparison.OrdinalIgnoreCase)
            || h.Key.Equals("Expect", StringComparison.OrdinalIgnoreCase));

        string canonical = CanonicalRequest(request.Method.Method, CanonicalUri(uri.AbsolutePath), CanonicalQuery(uri.Query), headers, payloadHash);
        string scope = Scope(date, region, service);
        string signature = Signature(SigningKey(secretKey, date, region, service), StringToSign(amzDate, scope, canonical));
        string signedHeaders = string.Join(';', headers.Select(h => h.Key.ToLowerInvariant()).Distinct().OrderBy(h => h, StringComparer.Ordinal));
        request.Headers.TryAddWithoutValidation("Authorization",
            $"{Algorithm} Credential={accessKey}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}");
    }
}
