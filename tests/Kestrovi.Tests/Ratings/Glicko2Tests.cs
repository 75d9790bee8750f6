using Kestrovi.Scores.Ratings;

namespace Kestrovi.Tests.Ratings;

public class Glicko2Tests
{
    [Fact]
    public void The_methods_worked_example_ends_at_its_published_figures()
    {
        var after = Glicko2.Update(new Rating(1500, 200, 0.06), new[]
        {
            new Outcome(1400, 30, 1),
            new Outcome(1550, 100, 0),
            new Outcome(1700, 300, 0),
        });
        Assert.Equal(1464.06, after.Value, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    public static readonly TheoryData<string, double, double, double, double, double, double> CASES = new()
    {
        // case, rating before (value, deviation), days away, score against a new player (1500/350), rating after (value, deviation)
        // Two new players: the winner jumps far, both deviations shrink from 350.
        { "first match won", 1500, 350, 0, 1, 1662.31, 290.32 },
        { "first match lost", 1500, 350, 0, 0, 1337.69, 290.32 },
        // A forfeit is scored as a loss: the same figures as losing at the table.
        { "forfeit", 1500, 350, 0, 0, 1337.69, 290.32 },
        // A settled player away for years is back at the start deviation: the match moves them as a first match would.
        { "long absence", 1500, 50, 3650, 1, 1662.31, 290.32 },
    };

    [Theory]
    [MemberData(nameof(CASES))]
    public void A_match_moves_the_rating_by_the_method(string name, double value, double dev, double daysAway, double score, double wantValue, double wantDev)
    {
        var after = Glicko2.AfterMatch(new Rating(value, dev, Glicko2.START_VOLATILITY), TimeSpan.FromDays(daysAway), new Outcome(1500, 350, score));
        Assert.True(Math.Abs(after.Value - wantValue) < 0.01, $"{name}: value {after.Value}");
        Assert.True(Math.Abs(after.Deviation - wantDev) < 0.01, $"{name}: deviation {after.Deviation}");
    }

    [Fact]
    public void An_absence_widens_the_deviation_one_period_a_day_up_to_the_start_and_never_below_the_floor()
    {
        var settled = new Rating(1600, 50, 0.06);
        // Less than a day is no period at all.
        Assert.Equal(50, Glicko2.Absent(settled, TimeSpan.FromHours(23)).Deviation);
        double sigma = 0.06 * 173.7178;
        Assert.Equal(Math.Sqrt(50 * 50 + sigma * sigma), Glicko2.Absent(settled, TimeSpan.FromDays(1)).Deviation, 1e-9);
        Assert.Equal(Math.Sqrt(50 * 50 + 30 * sigma * sigma), Glicko2.Absent(settled, TimeSpan.FromDays(30)).Deviation, 1e-6);
        Assert.Equal(350, Glicko2.Absent(settled, TimeSpan.FromDays(100_000)).Deviation);
        Assert.Equal(1600, Glicko2.Absent(settled, TimeSpan.FromDays(100_000)).Value);

        // With one game a period the deviation settles near 60 against settled players; a player whose volatility has
        // fallen would go under 50, and stops there.
        var r = Glicko2.AfterMatch(new Rating(1500, 50, 0.001), TimeSpan.Zero, new Outcome(1500, 50, 1));
        Assert.Equal(Glicko2.MIN_DEVIATION, r.Deviation);
        Assert.True(r.Value > 1500);
        Assert.False(r.Provisional);
        Assert.True(Glicko2.Start.Provisional);
        Assert.True(new Rating(1500, 110.01, 0.06).Provisional);
        Assert.False(new Rating(1500, 110, 0.06).Provisional);
    }
}
