namespace Kestrovi.Scores.Ratings;

/// <summary>A player's rating on one game's board, in the familiar scale (1500 ± deviation), with its volatility.</summary>
public readonly record struct Rating(double Value, double Deviation, double Volatility)
{
    /// <summary>Shown with "?" beside it: the deviation is still too wide to say much.</summary>
    public bool Provisional => Deviation > Glicko2.PROVISIONAL_ABOVE;
}

/// <summary>One game of a rating period: the opponent's rating before it and the score (1 a win, 0 a loss, 0.5 a draw).</summary>
public readonly record struct Outcome(double OpponentValue, double OpponentDeviation, double Score);

/// <summary>
/// The Glicko-2 rating method. Each rated match is a rating period of one game; a player who has not played for a
/// while has their deviation widened once per <see cref="INACTIVE_PERIOD"/> of absence before the match is rated,
/// the method's own step for a period without games, so a returning player's rating moves faster again. The
/// deviation is kept between <see cref="MIN_DEVIATION"/> (so a long-time player can still move) and the starting
/// <see cref="START_DEVIATION"/>.
/// </summary>
public static class Glicko2
{
    public const double START_VALUE = 1500, START_DEVIATION = 350, START_VOLATILITY = 0.06;
    public const double TAU = 0.5;
    public const double MIN_DEVIATION = 50;
    public const double PROVISIONAL_ABOVE = 110;
    /// <summary>How long a period without a rated match lasts, for the widening of an absent player's deviation.</summary>
    public static readonly TimeSpan INACTIVE_PERIOD = TimeSpan.FromDays(1);

    /// <summary>The method's conversion between the familiar scale and its own.</summary>
    const double SCALE = 173.7178;
    const double EPSILON = 0.000001;

    public static Rating Start => new(START_VALUE, START_DEVIATION, START_VOLATILITY);

    /// <summary>The rating after a period of games; with none, only the deviation widens.</summary>
    public static Rating Update(Rating r, IReadOnlyList<Outcome> games)
    {
        double mu = (r.Value - 1500) / SCALE, phi = r.Deviation / SCALE, sigma = r.Volatility;
        if (games.Count == 0) return Clamp(new Rating(r.Value, Math.Sqrt(phi * phi + sigma * sigma) * SCALE, sigma));

        double vInv = 0, sum = 0;
        foreach (var o in games)
        {
            double muJ = (o.OpponentValue - 1500) / SCALE, phiJ = o.OpponentDeviation / SCALE;
            double g = G(phiJ), e = E(mu, muJ, g);
            vInv += g * g * e * (1 - e);
            sum += g * (o.Score - e);
        }
        double v = 1 / vInv, delta = v * sum;
        double newSigma = NewVolatility(phi, sigma, v, delta);
        double phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        double newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double newMu = mu + newPhi * newPhi * sum;
        return Clamp(new Rating(newMu * SCALE + 1500, newPhi * SCALE, newSigma));
    }

    /// <summary>One rated match: the absence since the last one widens the deviation first, then the match is the period's only game.</summary>
    public static Rating AfterMatch(Rating r, TimeSpan sinceLastMatch, Outcome game) => Update(Absent(r, sinceLastMatch), new[] { game });

    /// <summary>The rating as it stands after an absence: one period without games per whole <see cref="INACTIVE_PERIOD"/>.</summary>
    public static Rating Absent(Rating r, TimeSpan absence)
    {
        long periods = absence <= TimeSpan.Zero ? 0 : absence.Ticks / INACTIVE_PERIOD.Ticks;
        // The deviation stops at the start value long before a very long absence is counted out.
        for (long i = 0; i < periods && r.Deviation < START_DEVIATION; i++) r = Update(r, Array.Empty<Outcome>());
        return r;
    }

    static Rating Clamp(Rating r) => r with { Deviation = Math.Clamp(r.Deviation, MIN_DEVIATION, START_DEVIATION) };

    static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));
    static double E(double mu, double muJ, double g) => 1 / (1 + Math.Exp(-g * (mu - muJ)));

    /// <summary>The method's new volatility, found by the Illinois variant of regula falsi.</summary>
    static double NewVolatility(double phi, double sigma, double v, double delta)
    {
        double a = Math.Log(sigma * sigma), phi2 = phi * phi, d2 = delta * delta;
        double F(double x)
        {
            double ex = Math.Exp(x), den = phi2 + v + ex;
            return ex * (d2 - phi2 - v - ex) / (2 * den * den) - (x - a) / (TAU * TAU);
        }
        double A = a, B;
        if (d2 > phi2 + v) B = Math.Log(d2 - phi2 - v);
        else
        {
            int k = 1;
            while (F(a - k * TAU) < 0) k++;
            B = a - k * TAU;
        }
        double fA = F(A), fB = F(B);
        for (int i = 0; i < 200 && Math.Abs(B - A) > EPSILON; i++)
        {
            double C = A + (A - B) * fA / (fB - fA), fC = F(C);
            if (fC * fB <= 0)
            {
                A = B;
                fA = fB;
            }
            else fA /= 2;
            B = C;
            fB = fC;
        }
        return Math.Exp(A / 2);
    }
}
