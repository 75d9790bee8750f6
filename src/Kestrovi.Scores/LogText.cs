using System.Text;
using Microsoft.AspNetCore.Routing;

namespace Kestrovi.Scores;

/// <summary>
/// What the log may say about a request. Everything in it comes from what the server has checked, never from the
/// client's bytes as sent: the method when it is a standard one, the route the request matched (not the path it
/// asked for), and only the query parameters the server reads, each only when its value is of the server's own
/// form. A client that puts the key anywhere in the address, as a value or as a name, does not get it logged.
/// </summary>
public static class LogText
{
    static readonly HashSet<string> METHODS = new(StringComparer.Ordinal) { "GET", "HEAD", "POST", "PUT", "DELETE", "OPTIONS", "PATCH", "TRACE", "CONNECT" };
    public const string NO_ROUTE = "(no route)";

    public static string Method(string method) => METHODS.Contains(method) ? method : "OTHER";

    /// <summary>The matched route's pattern, a text of our own; a request that matched none is not described further.</summary>
    public static string Route(HttpContext ctx) => ctx.GetEndpoint() is RouteEndpoint e && e.RoutePattern.RawText is { } raw ? Printable(raw, 100) : NO_ROUTE;

    /// <summary>The parameters the server reads with values it accepts; everything else shows as one "…" per parameter.</summary>
    public static string Query(IQueryCollection query)
    {
        if (query.Count == 0) return "";
        var sb = new StringBuilder("?");
        int hidden = 0;
        foreach (var (name, values) in query)
            foreach (var v in values)
            {
                string shown = name switch
                {
                    "id" or "game" when Wire.TryNumber(v, 6, out _) => v,
                    "uid" when Wire.IsUid((v ?? "").Trim().ToUpperInvariant()) => v.Trim().ToUpperInvariant(),
                    _ => null,
                };
                if (shown == null) { hidden++; continue; }
                if (sb.Length > 1) sb.Append('&');
                sb.Append(name).Append('=').Append(shown);
                if (sb.Length > 200) break;
            }
        if (hidden > 0) sb.Append(sb.Length > 1 ? "&" : "").Append("(").Append(hidden).Append(hidden == 1 ? " other)" : " others)");
        return sb.ToString();
    }

    /// <summary>
    /// A text with everything outside printable ASCII written as \u{hex}: line and paragraph separators, the C1
    /// controls such as U+0085, direction overrides and escapes cannot break or forge a line; cut to <paramref name="max"/>.
    /// </summary>
    public static string Printable(string s, int max = 300)
    {
        if (s == null) return "";
        var sb = new StringBuilder(Math.Min(s.Length, max) + 8);
        foreach (char c in s)
        {
            if (sb.Length >= max) { sb.Append("..."); break; }
            if (c >= ' ' && c <= '~' && c != '\\') sb.Append(c);
            else if (c == '\\') sb.Append("\\\\");
            else sb.Append("\\u").Append(((int)c).ToString("x4"));
        }
        return sb.ToString();
    }
}
