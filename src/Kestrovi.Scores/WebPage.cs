/*
 * Builds the leaderboard response on the server in one pass, and holds the stylesheet text that
 * goes with it. Render reads the query, looks the player up in the store if one was asked for,
 * then reads the boards one after another and appends all of it to a single buffer. The lookup
 * comes first because its result also decides which board row is highlighted. The response is
 * created only after the last store call, so a failing call leaves no half-written page.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Kestrovi.Scores;

/// <summary>
/// The leaderboard as a web page: each game's top 25 with medals for the first three, and a search by player
/// identifier that gives the player's exact rank. Every text that came from a player is HTML-escaped, and the page
/// forbids scripts altogether.
/// </summary>
public static class WebPage
{
    /// <summary>
    /// The page links to /style.css instead of embedding this text, because its content policy
    /// allows styles from its own origin but not inline ones. The selectors must stay in step with
    /// the class names Render writes: found, medal, m1 to m3, empty, uid and result.
    /// </summary>
    public const string CSS = """
        body { margin: 0; background: #0d4228; color: #f7eed6; font: 16px/1.4 "DejaVu Sans", sans-serif; }
        header { background: #703e1e; border-bottom: 4px solid #deb24a; padding: 14px 28px; }
        h1 { margin: 0; color: #ffe078; letter-spacing: 2px; font-size: 28px; }
        main { display: flex; flex-wrap: wrap; gap: 28px; padding: 24px 28px; align-items: flex-start; }
        section { background: #16683e; border: 3px solid #deb24a; border-radius: 14px; padding: 12px 18px 18px; min-width: 420px; }
        h2 { color: #ffe078; margin: 4px 0 10px; font-size: 22px; }
        table { border-collapse: separate; border-spacing: 0 4px; width: 100%; }
        td { padding: 5px 10px; background: rgba(0,0,0,.28); }
        td:first-child { border-radius: 8px 0 0 8px; width: 48px; text-align: center; }
        td:last-child { border-radius: 0 8px 8px 0; text-align: right; font-weight: bold; }
        td.uid { font-family: "DejaVu Sans Mono", monospace; color: #cfe7d6; font-size: 13px; }
        tr.found td { background: rgba(0,255,0,.35); }
        .medal { display: inline-block; width: 28px; height: 28px; border-radius: 50%; line-height: 28px; font-weight: bold; color: #241808; }
        .m1 { background: radial-gradient(circle at 35% 30%, #fff2b0, #deb24a 60%, #966c22); }
        .m2 { background: radial-gradient(circle at 35% 30%, #ffffff, #c0c4c8 60%, #7d8288); }
        .m3 { background: radial-gradient(circle at 35% 30%, #ffd9b0, #c07a3a 60%, #7a4416); }
        .empty { color: #9fc0aa; font-style: italic; }
        form { margin: 0 0 10px; display: flex; gap: 8px; }
        input[type=text] { flex: 1; font: inherit; padding: 6px 10px; border-radius: 8px; border: 2px solid #965c30; background: #f7eed6; color: #241808; }
        button { font: inherit; font-weight: bold; padding: 6px 16px; border-radius: 8px; border: 0; background: #deb24a; color: #241808; }
        p.result { margin: 8px 0 0; padding: 8px 12px; border-radius: 8px; background: rgba(0,0,0,.28); }
        """;

    /// <summary>
    /// The default encoder also escapes quotes, so its output fits inside the double-quoted
    /// attributes below as well as between tags.
    /// </summary>
    static readonly HtmlEncoder Html = HtmlEncoder.Default;

    public static async Task<IResult> Render(HttpContext ctx, ScoreStore store, ScoresOptions o, CancellationToken ct)
    {
        var q = ctx.Request.Query;
        // Null means no search: uid is missing or given more than once. An empty box sends "",
        // which is not null and so gets the "not a player identifier" answer. Upper-casing lets
        // "7kq2mxp4tr" pass IsUid, whose alphabet has capitals only.
        string uid = q["uid"].Count == 1 ? q["uid"][0].Trim().ToUpperInvariant() : null;
        // Needs at least one configured game, as Min throws on an empty set. The lowest id stays
        // chosen when the parameter is absent, repeated, not a number or not a configured game.
        int game = o.Games.Keys.Min();
        if (q["game"].Count == 1 && Wire.TryNumber(q["game"][0], 6, out int g) && o.Games.ContainsKey(g)) game = g;

        // Behind a proxy that serves the page under a prefix (X-Forwarded-Prefix from a trusted proxy), the links carry it.
        string root = Html.Encode(ctx.Request.PathBase.Value ?? "");
        var sb = new StringBuilder(16 * 1024);
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Kestrovi leaderboard</title>")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><link rel=\"stylesheet\" href=\"").Append(root).Append("/style.css\"></head><body>")
          .Append("<header><h1>KESTROVI LEADERBOARD</h1></header><main>");

        sb.Append("<section id=\"search\"><h2>Find a player</h2><form method=\"get\" action=\"").Append(root).Append("/\">");
        // With a single game no choice is sent, and the fallback above picks that game.
        if (o.Games.Count > 1)
        {
            sb.Append("<select name=\"game\">");
            foreach (var (id, title) in o.Games.OrderBy(kv => kv.Key))
                sb.Append("<option value=\"").Append(id).Append(id == game ? "\" selected>" : "\">").Append(Html.Encode(title)).Append("</option>");
            sb.Append("</select>");
        }
        sb.Append("<input type=\"text\" name=\"uid\" id=\"uid\" maxlength=\"40\" placeholder=\"player identifier, e.g. 7KQ2MXP4TR\" value=\"")
          .Append(Html.Encode(uid ?? "")).Append("\"><button type=\"submit\" id=\"find\">Find</button></form>");
        // Stays null for a malformed identifier and for a player without a score, so no row is
        // marked in either case.
        PlayerRank? found = null;
        if (uid != null)
        {
            string text;
            // The store is asked only about well-formed identifiers. Past this test uid consists
            // of UID_ALPHABET characters, which is why the last branch adds it unescaped.
            if (!Wire.IsUid(uid)) text = "\u201C" + Html.Encode(uid) + "\u201D is not a player identifier: 10 letters and digits, as the game's statistics screen shows it.";
            else if ((found = await store.RankAsync(game, uid, ct)) is { } r)
                text = $"<b>{Html.Encode(r.Name)}</b> ({r.Uid}) is ranked <b id=\"rank\">#{r.Rank.ToString(CultureInfo.InvariantCulture)}</b> on {Html.Encode(o.Games[game])} with {Wins(r.Score)}.";
            else text = "No score yet for " + uid + " on " + Html.Encode(o.Games[game]) + ".";
            sb.Append("<p class=\"result\" id=\"result\">").Append(text).Append("</p>");
        }
        sb.Append("</section>");

        foreach (var (id, title) in o.Games.OrderBy(kv => kv.Key))
        {
            var rows = await store.TopAsync(id, Wire.BOARD_ROWS, ct);
            sb.Append("<section class=\"board\" id=\"game-").Append(id).Append("\"><h2>").Append(Html.Encode(title)).Append(" \u2014 top ").Append(Wire.BOARD_ROWS).Append("</h2><table>");
            if (rows.Count == 0) sb.Append("<tr><td class=\"empty\" colspan=\"4\">No scores yet.</td></tr>");
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // The game is compared too, since one player can stand on several boards and the
                // search covers one. A player ranked 30th gets the result line but no marked row.
                bool mark = found != null && id == game && row.Uid == found.Value.Uid;
                sb.Append(mark ? "<tr class=\"found\">" : "<tr>").Append("<td>");
                // Rows carry no rank, so the place is the list position: i = 0 gives class m1 and
                // the number 1, i = 3 a plain 4.
                if (i < 3) sb.Append("<span class=\"medal m").Append(i + 1).Append("\" title=\"rank ").Append(i + 1).Append("\">").Append(i + 1).Append("</span>");
                else sb.Append(i + 1);
                sb.Append("</td><td>").Append(Html.Encode(row.Name)).Append("</td><td class=\"uid\">").Append(Html.Encode(row.Uid))
                  .Append("</td><td>").Append(row.Score.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
            }
            sb.Append("</table></section>");
        }
        sb.Append("</main></body></html>\n");

        var h = ctx.Response.Headers;
        // With default-src 'none' each kind of content needs its own allowance: 'self' admits the
        // linked stylesheet and the search form's target.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-store";
        return Results.Content(sb.ToString(), "text/html; charset=utf-8");
    }

    static string Wins(int n) => n == 1 ? "1 win" : n.ToString(CultureInfo.InvariantCulture) + " wins";
}
