/*
 * Answers a health probe, a board read and a score submission in plain text, with the outcome in
 * the status code. The methods keep no state; the store and the options come in with the call. A
 * submission passes its size, content type, body, key and field checks in that order before it
 * reaches the store, which may still refuse it. Only the health probe turns a store failure into a
 * reply; the other two let the exception go up.
 */
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Kestrovi.Scores;

/// <summary>The game's two requests. A request that is turned away changes nothing on any board.</summary>
public static class Endpoints
{
    const string TEXT = "text/plain; charset=utf-8";

    /// <summary>"Healthy" when the store answers, "Unhealthy" (503) when it does not; the reason goes into the request's log line.</summary>
    public static async Task<IResult> Health(HttpContext ctx, ScoreStore store, CancellationToken ct)
    {
        // The filter takes only exceptions that StoreFailure gives a reason for. Those and a wrong
        // answer both fall through to the 503 below.
        try
        {
            if (await store.PingAsync(ct)) return Results.Text("Healthy", TEXT);
            RequestObserver.NoteStoreFailure(ctx, "the store answered wrongly");
        }
        catch (Exception e) when (RequestObserver.StoreFailure(e) is { } why)
        {
            RequestObserver.NoteStoreFailure(ctx, why);
        }
        return Results.Text("Unhealthy", TEXT, statusCode: 503);
    }

    public static async Task<IResult> GetScores(HttpContext ctx, ScoreStore store, ScoresOptions o, CancellationToken ct)
    {
        var id = ctx.Request.Query["id"];
        // A missing id counts 0 and a repeated one at least 2, so both get the 400 before id[0] is
        // read.
        if (id.Count != 1 || !Wire.TryNumber(id[0], 6, out int game)) return Results.Text("id must be a game number\n", TEXT, statusCode: 400);
        if (!o.Games.ContainsKey(game)) return Results.Text("no such game\n", TEXT, statusCode: 404);
        var rows = await store.TopAsync(game, Wire.BOARD_ROWS, ct);
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Text(Wire.FormatBoard(rows), TEXT);
    }

    public static async Task<IResult> SubmitScore(HttpContext ctx, ScoreStore store, ScoresOptions o, CancellationToken ct)
    {
        var req = ctx.Request;
        // Without a Content-Length this compares null, which is false, so ReadBounded has to count
        // the bytes itself.
        if (req.ContentLength > Wire.MAX_BODY_BYTES) return Results.Text("request too large\n", TEXT, statusCode: 413);
        if (!req.HasFormContentType || !(req.ContentType ?? "").StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return Results.Text("expected an application/x-www-form-urlencoded form\n", TEXT, statusCode: 400);
        Dictionary<string, StringValues> form;
        try
        {
            var body = await ReadBounded(req.Body, Wire.MAX_BODY_BYTES, ct);
            if (body == null) return Results.Text("request too large\n", TEXT, statusCode: 413);
            // More than 16 values or a key over 64 characters throws InvalidDataException, which
            // becomes the 400 below.
            form = new FormReader(Encoding.UTF8.GetString(body)) { ValueCountLimit = 16, KeyLengthLimit = 64, ValueLengthLimit = Wire.MAX_BODY_BYTES }.ReadForm();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Must stand before the wider catch, which would answer the same exception with 400.
            return Results.Text("request too large\n", TEXT, statusCode: 413);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException or DecoderFallbackException)
        {
            return Results.Text("the form cannot be read\n", TEXT, statusCode: 400);
        }

        // Null for a repeated field as well as a missing one, so no check has to choose between
        // two values.
        string One(string key) => form.TryGetValue(key, out var v) && v.Count == 1 ? v[0] : null;
        var key = One("secretKey");
        if (key == null) return Results.Text("secretKey missing\n", TEXT, statusCode: 400);
        if (!Wire.KeyMatches(key, o.Key)) return Results.Text("wrong key\n", TEXT, statusCode: 403);

        var name = One("playerName");
        var uid = One("uid");
        if (name == null) return Bad("playerName missing");
        if (!Wire.IsUid(uid)) return Bad("uid is not a player identifier");
        if (!Wire.TryNumber(One("gameScore"), 10, out int score)) return Bad("gameScore must be a whole number from 0 to 2147483647");
        if (!Wire.TryNumber(One("gameId"), 6, out int game) || !o.Games.ContainsKey(game)) return Bad("gameId is not a game of this server");
        // Only the form is checked; the number is dropped and does not reach the Submission.
        if (!Wire.TryNumber(One("pl"), 3, out _)) return Bad("pl must be a platform number");
        // The install token is optional (games before it send none), but one that is sent must be of the game's form.
        string token = null;
        // ContainsKey tells an absent token, which may skip the check, from a repeated one, since
        // One gives null for both.
        if (form.ContainsKey("token") && !Wire.IsToken(token = One("token"))) return Bad("token is not an install token");

        var s = new Submission(game, uid, Wire.CleanName(name), score, token == null ? null : Wire.TokenHash(token));
        if (!await store.SubmitAsync(s, ct))
            return Results.Text("this player identifier belongs to another install\n", TEXT, statusCode: 403);
        return Results.Text("ok\n", TEXT);
    }

    /// <summary>
    /// The body, or null when it is longer than <paramref name="limit"/>. Reading stops there; the server drains what is
    /// left (up to its own larger limit) so the caller still gets the 413 instead of a reset connection.
    /// </summary>
    static async Task<byte[]> ReadBounded(Stream body, int limit, CancellationToken ct)
    {
        // The extra byte tells a full body from one too long. With a limit of 4 the buffer holds
        // 5: a body of 4 ends on a read of 0 and is returned, while one of 5 fills the buffer and
        // gives null.
        var buffer = new byte[limit + 1];
        int n = 0;
        while (n < buffer.Length)
        {
            // A read may bring fewer bytes than asked for, so only 0 marks the end.
            int got = await body.ReadAsync(buffer.AsMemory(n), ct);
            if (got == 0) return buffer[..n];
            n += got;
        }
        return null;
    }

    static IResult Bad(string why) => Results.Text(why + "\n", TEXT, statusCode: 400);
}
