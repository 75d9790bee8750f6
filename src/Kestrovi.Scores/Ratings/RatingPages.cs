/*
 * Answers the rating requests, three as HTML pages and one as plain text for the game, from rows
 * read out of the score store. A page handler checks its query, opens a StringBuilder with Begin,
 * appends its sections and hands the builder to End, which closes the markup and sets the response
 * headers. The match page also reads back the shot tables RatingService stored as JSON and draws
 * each with Svg, which asks Colour for each ball's fill. BoardCsv skips the page frame and writes
 * comma-separated lines. No request changes a rating or leaves state behind in the class.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrovi.Online.Wire;
using Kestrovi.Scores.Match;

namespace Kestrovi.Scores.Ratings;

/// <summary>
/// The rating pages: each game's board, a player's ratings and last 20 rated matches, and a match's shots, each
/// drawn from above as it came to rest in the audit's replay with the score as it stood. Plain HTML and SVG with
/// no script; every text a player chose is HTML-escaped, every figure written by the server.
/// </summary>
public static class RatingPages
{
    /// <summary>
    /// BOARD_ROWS is the store's row limit, the number in the heading and the line count of
    /// BoardCsv, where the uid line follows that many lines; changing it moves that line for
    /// whoever reads the text.
    /// </summary>
    public const int BOARD_ROWS = 25, PLAYER_MATCHES = 20;

    /// <summary>
    /// The order here is the order of the boards on the page. The enum's number is the key the
    /// store is asked with and the only kind BoardCsv accepts; its 400 message lists the games by
    /// hand, so a new entry needs that text changed too.
    /// </summary>
    public static readonly (OnlineGame Game, string Title)[] GAMES =
    {
        (OnlineGame.EightBall, "Eight-ball"), (OnlineGame.NineBall, "Nine-ball"), (OnlineGame.UkEightBall, "UK eight-ball"), (OnlineGame.Snooker, "Snooker"),
    };

    /// <summary>
    /// End's policy refuses inline styles, so these rules can only reach a page through the linked
    /// style.css. The up and down classes are the ones Player puts on a rating change.
    /// </summary>
    public const string CSS = """
        nav { padding: 10px 28px 0; }
        nav a, td a, h2 a { color: #ffe078; }
        td.num { text-align: right; font-variant-numeric: tabular-nums; }
        td.up { color: #9dff9d; } td.down { color: #ffb0a0; }
        p.note { margin: 4px 0 10px; color: #cfe7d6; }
        figure { margin: 0 0 18px; } figcaption { margin: 4px 0 0; }
        svg.table { display: block; }
        """;

    /// <summary>
    /// The encoder escapes quotes as well as angle brackets, so its output may stand inside a
    /// double-quoted attribute as well as in text. It throws on null, hence the fallbacks before
    /// some calls.
    /// </summary>
    static readonly HtmlEncoder Html = HtmlEncoder.Default;
    /// <summary>
    /// The same web defaults RatingService writes the tables with; the two must stay alike or the
    /// stored property names stop matching on reading.
    /// </summary>
    static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// A number not in GAMES makes FirstOrDefault return an empty tuple whose Title is null, so
    /// game 7 reads "Game 7" instead of failing.
    /// </summary>
    static string Title(int game) => GAMES.FirstOrDefault(g => (int)g.Game == game).Title ?? "Game " + game.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the decimal mark a point whatever the server's locale; a comma
    /// would add a column to the CSV. The default format rounds to a whole number, 1523.6 to
    /// "1524".
    /// </summary>
    static string Num(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>A rating as players read it: rounded, with "?" while it is provisional.</summary>
    public static string Shown(RatingRow r) => Num(r.Value) + (r.Provisional ? "?" : "");

    /// <summary>
    /// Takes the title unescaped and escapes it itself, so callers must not encode it first. It
    /// leaves main, body and html open, and each builder it returns has to go through End.
    /// </summary>
    static StringBuilder Begin(HttpContext ctx, string title)
    {
        // The path base keeps links right when the site is mounted below a prefix; at the root it
        // is empty and the links start with a plain slash.
        string root = Html.Encode(ctx.Request.PathBase.Value ?? "");
        var sb = new StringBuilder(16 * 1024);
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(Html.Encode(title)).Append("</title>")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><link rel=\"stylesheet\" href=\"").Append(root).Append("/style.css\"></head><body>")
          .Append("<header><h1>").Append(Html.Encode(title.ToUpperInvariant())).Append("</h1></header>")
          .Append("<nav><a href=\"").Append(root).Append("/\">Leaderboard</a> \u00B7 <a href=\"").Append(root).Append("/ratings\">Rating boards</a></nav><main>");
        return sb;
    }

    static IResult End(HttpContext ctx, StringBuilder sb, int status = 200)
    {
        sb.Append("</main></body></html>\n");
        var h = ctx.Response.Headers;
        // With nothing allowed by default, scripts and style attributes are both refused. That is
        // why Svg colours its shapes with fill and stroke attributes; a style attribute there
        // would be ignored by the browser.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-store";
        return Results.Content(sb.ToString(), "text/html; charset=utf-8", statusCode: status);
    }

    static string Root(HttpContext ctx) => Html.Encode(ctx.Request.PathBase.Value ?? "");
    /// <summary>
    /// The id is escaped twice for two readers: percent-encoded for the query string, then
    /// HTML-encoded for the attribute around it.
    /// </summary>
    static string PlayerLink(HttpContext ctx, string id, string name) =>
        $"<a href=\"{Root(ctx)}/ratings/player?id={Html.Encode(Uri.EscapeDataString(id))}\">{Html.Encode(name)}</a>";

    public static async Task<IResult> Boards(HttpContext ctx, ScoreStore store, CancellationToken ct)
    {
        var sb = Begin(ctx, "Kestrovi rating boards");
        foreach (var (game, title) in GAMES)
        {
            var rows = await store.RatingBoardAsync((int)game, BOARD_ROWS, ct);
            sb.Append("<section class=\"board\" id=\"rating-").Append((int)game).Append("\"><h2>").Append(Html.Encode(title)).Append(" \u2014 top ").Append(BOARD_ROWS).Append("</h2><table>");
            // The 10 repeats RatingRow.PROVISIONAL_MATCHES as text, so a change to that constant
            // has to be made here as well.
            if (rows.Count == 0) sb.Append("<tr><td class=\"empty\" colspan=\"5\">No settled ratings yet (10 rated matches and a deviation of 110 or less).</td></tr>");
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                sb.Append("<tr><td>");
                if (i < 3) sb.Append("<span class=\"medal m").Append(i + 1).Append("\">").Append(i + 1).Append("</span>");
                else sb.Append(i + 1);
                sb.Append("</td><td>").Append(PlayerLink(ctx, r.PlayerId, r.Name)).Append("</td><td class=\"uid\">").Append(Html.Encode(r.PlayerId))
                  .Append("</td><td class=\"num\">\u00B1").Append(Num(r.Deviation)).Append("</td><td>").Append(Shown(r)).Append("</td></tr>");
            }
            sb.Append("</table></section>");
        }
        return End(ctx, sb);
    }

    public static async Task<IResult> Player(HttpContext ctx, ScoreStore store, CancellationToken ct)
    {
        var q = ctx.Request.Query;
        // A missing or repeated id becomes empty text and goes through the same check as a
        // mistyped one. Upper-casing lets an id typed in small letters find its player.
        string id = q["id"].Count == 1 ? q["id"][0].Trim().ToUpperInvariant() : "";
        if (!Limits.IsPlayerId(id))
        {
            var bad = Begin(ctx, "Kestrovi player");
            bad.Append("<section><p class=\"result\" id=\"result\">\u201C").Append(Html.Encode(id)).Append("\u201D is not a player identifier: 10 letters and digits, as the game's statistics screen shows it.</p></section>");
            return End(ctx, bad, 404);
        }
        var ratings = await store.RatingsOfAsync(id, ct);
        var matches = await store.MatchesOfAsync(id, PLAYER_MATCHES, ct);
        // The name comes from the first rating row, else from the player's own side of the first
        // match, else the id stands in. A well-formed id with no rows therefore still gets a page,
        // with both tables empty.
        string name = ratings.FirstOrDefault()?.Name ?? matches.Select(m => m.Player0 == id ? m.Name0 : m.Name1).FirstOrDefault() ?? id;
        var sb = Begin(ctx, "Kestrovi player " + name);
        sb.Append("<section id=\"ratings\"><h2>").Append(Html.Encode(name)).Append(" <span class=\"uid\">").Append(Html.Encode(id)).Append("</span></h2><table>");
        if (ratings.Count == 0) sb.Append("<tr><td class=\"empty\" colspan=\"4\">No rated match yet.</td></tr>");
        foreach (var r in ratings)
            sb.Append("<tr><td>").Append(Html.Encode(Title(r.Game))).Append("</td><td class=\"num\">").Append(r.Matches).Append(r.Matches == 1 ? " match" : " matches")
              .Append("</td><td class=\"num\">\u00B1").Append(Num(r.Deviation)).Append("</td><td>").Append(Shown(r)).Append("</td></tr>");
        sb.Append("</table></section>");

        sb.Append("<section id=\"matches\"><h2>Last ").Append(PLAYER_MATCHES).Append(" rated matches</h2><table>");
        if (matches.Count == 0) sb.Append("<tr><td class=\"empty\" colspan=\"5\">None yet.</td></tr>");
        foreach (var m in matches)
        {
            // Rows are stored by seat, so the page first finds which side this player had;
            // opponent, result and rating change all follow from it.
            int seat = m.Player0 == id ? 0 : 1;
            string opp = seat == 0 ? m.Player1 : m.Player0, oppName = seat == 0 ? m.Name1 : m.Name0;
            string result = m.Winner < 0 ? "Void" : m.Winner == seat ? "Won" : "Lost";
            double? before = seat == 0 ? m.Before0 : m.Before1, after = seat == 0 ? m.After0 : m.After1;
            string change, cls = "num";
            // Only a counted match has moved ratings, and the nullable figures are checked too. In
            // the other cases the verdict's own word, such as "held" or "pending", fills the cell.
            if (m.Verdict == Verdict.COUNTED && before is { } b && after is { } a)
            {
                // The sign is written apart from the absolute value so that a loss gets a true
                // minus sign: 1500 to 1487.6 shows as −12.4. No change shows as +0.0 and takes the
                // up colour.
                change = (a - b >= 0 ? "+" : "\u2212") + Num(Math.Abs(a - b), "0.0");
                cls += a >= b ? " up" : " down";
            }
            else change = m.Verdict;
            sb.Append("<tr><td>").Append(DateTimeOffset.FromUnixTimeMilliseconds(m.EndedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
              .Append("</td><td>").Append(Html.Encode(Title(m.Game))).Append("</td><td>").Append(PlayerLink(ctx, opp, oppName))
              .Append("</td><td>").Append(result).Append("</td><td class=\"").Append(cls).Append("\">").Append(Html.Encode(change))
              .Append("</td><td><a href=\"").Append(Root(ctx)).Append("/ratings/match?id=").Append(Html.Encode(Uri.EscapeDataString(m.Id))).Append("\">shots</a></td></tr>");
        }
        sb.Append("</table></section>");
        return End(ctx, sb);
    }

    public static async Task<IResult> MatchPage(HttpContext ctx, ScoreStore store, CancellationToken ct)
    {
        var q = ctx.Request.Query;
        string id = q["id"].Count == 1 ? q["id"][0].Trim() : "";
        // Only 1 to 64 ASCII letters and digits reach the store; the length test is needed because
        // All is true for empty text. A malformed id and an unknown one get the same 404 page.
        var m = id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit) ? await store.RatedMatchAsync(id, ct) : null;
        if (m == null)
        {
            var bad = Begin(ctx, "Kestrovi match");
            bad.Append("<section><p class=\"result\" id=\"result\">There is no rated match \u201C").Append(Html.Encode(id)).Append("\u201D.</p></section>");
            return End(ctx, bad, 404);
        }
        // Indexed by seat, as Winner and Shooter are. A void match is stored with winner -1, so
        // the summary tests for a negative winner before it indexes this array.
        string[] names = { m.Name0, m.Name1 };
        var sb = Begin(ctx, $"{m.Name0} v {m.Name1}");
        sb.Append("<section id=\"summary\"><h2>").Append(Html.Encode(Title(m.Game))).Append(": ").Append(PlayerLink(ctx, m.Player0, m.Name0)).Append(" v ").Append(PlayerLink(ctx, m.Player1, m.Name1)).Append("</h2>")
          .Append("<p class=\"result\" id=\"result\">").Append(m.Winner < 0 ? "Void: it counts for nobody." : Html.Encode(names[m.Winner]) + " won (" + Html.Encode(Reason(m.Reason)) + ").")
          .Append("</p><p class=\"note\" id=\"verdict\">Audit: ").Append(Html.Encode(m.Verdict)).Append(m.Note.Length > 0 ? " \u2014 " + Html.Encode(m.Note) : "").Append("</p></section>");

        List<ShotTable> tables = null;
        // The column is empty until the audit is done. Text that does not parse is treated as no
        // tables, so the summary still shows.
        try { tables = string.IsNullOrEmpty(m.Tables) ? null : JsonSerializer.Deserialize<List<ShotTable>>(m.Tables, JSON); }
        catch (JsonException) { tables = null; }
        sb.Append("<section id=\"shots\"><h2>Shots</h2>");
        // A held match can still have drawings: if the replay's hashes first differ at shot 5, the
        // tables of the earlier shots are stored and shown.
        if (tables == null || tables.Count == 0) sb.Append("<p class=\"empty\">No table to show: the audit replayed no shot of this match.</p>");
        bool snooker = m.Game == (int)OnlineGame.Snooker;
        foreach (var t in tables ?? new())
        {
            sb.Append("<figure id=\"shot-").Append(t.ShotNo).Append("\">");
            Svg(sb, m.Game, t.Balls ?? new());
            // The clamp keeps a stored seat outside 0 and 1 from running off the names array.
            sb.Append("<figcaption>Shot ").Append(t.ShotNo).Append(" by ").Append(Html.Encode(names[Math.Clamp(t.Shooter, 0, 1)])).Append(": ")
              .Append(snooker ? $"frames {t.Racks0}\u2013{t.Racks1}, points {t.Score0}\u2013{t.Score1}" : $"racks {t.Racks0}\u2013{t.Racks1}")
              .Append("</figcaption></figure>");
        }
        sb.Append("</section>");
        return End(ctx, sb);
    }

    /// <summary>
    /// The lines have no quoting, so a comma in a name would add a column and a line break would
    /// add a line. Each becomes a space, and a null name becomes empty.
    /// </summary>
    static string CsvName(string n) => (n ?? "").Replace(',', ' ').Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>
    /// A game's rating board for the game's high-score screen, in the leaderboard's own form: 25 lines of identifier,
    /// name and rating (short boards padded with ",,0"); with uid, a 26th line for that player: identifier, name, the
    /// rating as shown ("?" when provisional) and the place on the board (0 when not on it).
    /// </summary>
    public static async Task<IResult> BoardCsv(HttpContext ctx, ScoreStore store, CancellationToken ct)
    {
        var q = ctx.Request.Query;
        const string TEXT = "text/plain; charset=utf-8";
        // NumberStyles.None takes digits alone, so "+1" and " 1" are refused, and the number must
        // also be one of GAMES.
        if (q["game"].Count != 1 || !int.TryParse(q["game"][0], NumberStyles.None, CultureInfo.InvariantCulture, out int game) || !GAMES.Any(g => (int)g.Game == game))
            return Results.Text("game must be 0 (eight-ball), 1 (nine-ball), 2 (snooker) or 3 (UK eight-ball)\n", TEXT, statusCode: 400);
        // Null means no player was asked for and the extra line is left out; a repeated uid counts
        // as that too. A single empty uid is not null and goes on to the check.
        string uid = q["uid"].Count == 1 ? q["uid"][0].Trim().ToUpperInvariant() : null;
        if (uid != null && !Limits.IsPlayerId(uid)) return Results.Text("uid is not a player identifier\n", TEXT, statusCode: 400);
        var rows = await store.RatingBoardAsync(game, BOARD_ROWS, ct);
        var sb = new StringBuilder(2048);
        for (int i = 0; i < BOARD_ROWS; i++)
        {
            // Board lines carry the bare number from Num, without the "?" that Shown may add on
            // the uid line.
            if (i < rows.Count) sb.Append(rows[i].PlayerId).Append(',').Append(CsvName(rows[i].Name)).Append(',').Append(Num(rows[i].Value));
            else sb.Append(",,0");
            sb.Append('\n');
        }
        if (uid != null)
        {
            // A player id on two installs has two ratings: the one with more matches is the one shown.
            var mine = (await store.RatingsOfAsync(uid, ct)).Where(r => r.Game == game).OrderByDescending(r => r.Matches).FirstOrDefault();
            // A player with no rating in this game gets no extra line, so a reader must cope with
            // its absence even when it sent a uid.
            if (mine != null)
            {
                // FindIndex gives -1 when nothing matches, so adding one yields 0 for "not on the
                // board" and 5 for index 4. The token hash is compared too, since the same id on
                // another install may hold a place. Only the fetched rows are searched, so a
                // player below them also gets 0.
                int place = rows.FindIndex(r => r.PlayerId == uid && r.TokenHash == mine.TokenHash) + 1;
                sb.Append(uid).Append(',').Append(CsvName(mine.Name)).Append(',').Append(Shown(mine)).Append(',').Append(place).Append('\n');
            }
        }
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Text(sb.ToString(), TEXT);
    }

    /// <summary>
    /// The stored reason is the enum member's name, as RatingService writes it with ToString, so
    /// renaming a member would leave older rows unmatched. An unmatched reason is returned as it
    /// is, and the caller escapes it.
    /// </summary>
    static string Reason(string reason) => reason switch
    {
        nameof(EndReason.Played) => "played out",
        nameof(EndReason.Conceded) => "conceded",
        nameof(EndReason.Claimed) => "claimed: the other player did not come back",
        _ => reason,
    };

    // The bed's ball-centre bounds in the game's units, and the drawing's scale and margin around them; the balls a
    // little larger than to scale, so that each one's colour reads.
    const float BED_X = Limits.PLAY_X, BED_Z = Limits.PLAY_Z, SCALE = 10, RIM = 1.6f, BALL_R = 0.7f;

    /// <summary>The table from above, long side across: cloth, cushions, pockets and each ball at rest.</summary>
    static void Svg(StringBuilder sb, int game, List<BallAtRest> balls)
    {
        // Width comes from Z and height from X, because the long side is drawn across. Each is the
        // full bed plus a rim on both sides, ten drawing units to one of the game's.
        float w = (2 * BED_Z + 2 * RIM) * SCALE, h = (2 * BED_X + 2 * RIM) * SCALE;
        string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        sb.Append("<svg class=\"table\" xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(F(w)).Append("\" height=\"").Append(F(h))
          .Append("\" viewBox=\"0 0 ").Append(F(w)).Append(' ').Append(F(h)).Append("\" role=\"img\" aria-label=\"the table at rest\">")
          .Append("<rect width=\"").Append(F(w)).Append("\" height=\"").Append(F(h)).Append("\" rx=\"12\" fill=\"#703e1e\"/>")
          .Append("<rect x=\"").Append(F(RIM * SCALE * 0.6f)).Append("\" y=\"").Append(F(RIM * SCALE * 0.6f)).Append("\" width=\"").Append(F(w - RIM * SCALE * 1.2f))
          .Append("\" height=\"").Append(F(h - RIM * SCALE * 1.2f)).Append("\" fill=\"#16683e\"/>");
        // Pockets are given as fractions of the cloth: four corners and the middle of both long
        // sides. The cloth is inset by 0.6 of the rim, 9.6 units, so 0 falls on its edge and 0.5
        // on the drawing's centre line.
        foreach (var (px, py) in new[] { (0f, 0f), (0.5f, 0f), (1f, 0f), (0f, 1f), (0.5f, 1f), (1f, 1f) })
            sb.Append("<circle cx=\"").Append(F(RIM * SCALE * 0.6f + px * (w - RIM * SCALE * 1.2f))).Append("\" cy=\"").Append(F(RIM * SCALE * 0.6f + py * (h - RIM * SCALE * 1.2f)))
              .Append("\" r=\"9\" fill=\"#101010\"/>");
        foreach (var b in balls)
        {
            // Must come before the clamp, which lets NaN through into the markup and would draw an
            // infinite position as a ball on the cushion.
            if (!float.IsFinite(b.X) || !float.IsFinite(b.Z)) continue;
            // Shifts the bed's centred coordinates to the drawing's top-left origin. A ball at
            // -BED_Z lands at x 16, the rim's 1.6 times ten, and one at Z 0 in the middle;
            // positions beyond the bounds are drawn at the bound.
            float cx = (Math.Clamp(b.Z, -BED_Z, BED_Z) + BED_Z + RIM) * SCALE, cy = (Math.Clamp(b.X, -BED_X, BED_X) + BED_X + RIM) * SCALE;
            var (fill, stripe) = Colour(game, b.N);
            sb.Append("<circle class=\"ball\" data-n=\"").Append(b.N).Append("\" cx=\"").Append(F(cx)).Append("\" cy=\"").Append(F(cy)).Append("\" r=\"").Append(F(BALL_R * SCALE))
              .Append("\" fill=\"").Append(stripe ? "#f4f1e6" : fill).Append("\" stroke=\"#000\" stroke-width=\"0.6\"/>");
            // A striped ball is the pale circle above with this smaller coloured disc, radius 4.3
            // within 7, so it has to be appended second to lie on top.
            if (stripe) sb.Append("<circle cx=\"").Append(F(cx)).Append("\" cy=\"").Append(F(cy)).Append("\" r=\"").Append(F(BALL_R * SCALE * 0.62f)).Append("\" fill=\"").Append(fill).Append("\"/>");
        }
        sb.Append("</svg>");
    }

    /// <summary>
    /// Indexed by ball number, 0 to 8; the striped balls reuse entries 1 to 7.
    /// </summary>
    static readonly string[] POOL = { "#f4f1e6", "#f2c40f", "#1f4fc4", "#d4261c", "#5b2a86", "#f07d16", "#17803a", "#7a1c1c", "#111111" };
    /// <summary>
    /// Indexed by ball number less 16, so the order of entries matters.
    /// </summary>
    static readonly string[] SNOOKER_COLOURS = { "#f2c40f", "#17803a", "#6b3d1c", "#1f4fc4", "#f08fb0", "#111111" };

    /// <summary>
    /// Ball 0 is settled first because it looks the same in every game. The clamps keep an
    /// unexpected number inside the colour arrays.
    /// </summary>
    static (string fill, bool stripe) Colour(int game, int n)
    {
        if (n == 0) return (POOL[0], false);
        // Numbers up to 15 share one red and 16 to 21 take the six colours in turn: ball 18 is
        // entry 2.
        if (game == (int)OnlineGame.Snooker) return n <= 15 ? ("#c8161d", false) : (SNOOKER_COLOURS[Math.Clamp(n - 16, 0, 5)], false);
        if (game == (int)OnlineGame.UkEightBall) return n == 8 ? (POOL[8], false) : n < 8 ? ("#c8161d", false) : ("#f2c40f", false);
        // Above 8 the colour is that of the ball eight lower, with the stripe flag set: 11 takes
        // the colour of 3.
        return n <= 8 ? (POOL[Math.Clamp(n, 0, 8)], false) : (POOL[Math.Clamp(n - 8, 1, 7)], true);
    }
}
