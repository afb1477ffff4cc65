namespace Chess.Server.Ladder;

/// <summary>
/// The Glicko-2 rating system as Mark Glickman defines it ("Example of the Glicko-2 system", 2013): a rating, its
/// deviation (how sure the rating is) and a volatility (how erratic the player's results are). Ratings are on
/// the Glicko scale (1500 for a newcomer); <see cref="ToRP"/> maps them onto the ladder's points.
/// </summary>
public static class Glicko2
{
    public const double StartRating = 1500, StartDeviation = 350, StartVolatility = 0.06;

    /// <summary>The system constant τ: how much the volatility may change from one period to the next.</summary>
    public const double Tau = 0.5;

    private const double Scale = 173.7178;
    private const double Epsilon = 0.000001;

    public readonly record struct Rating(double Value, double Deviation, double Volatility)
    {
        public static readonly Rating Start = new(StartRating, StartDeviation, StartVolatility);
    }

    /// <summary>One game of the period: the opponent's rating before it and the score (1 win, 0.5 draw, 0 loss).</summary>
    public readonly record struct Game(Rating Opponent, double Score);

    /// <summary>The ladder's points for a rating: 1000 for a newcomer, one point per rating point, never below 0.</summary>
    public static int ToRP(double rating) => Math.Max(0, (int)Math.Round(1000 + rating - StartRating, MidpointRounding.AwayFromZero));

    /// <summary>The player's rating after a rating period with <paramref name="games"/> (none: only the deviation grows).</summary>
    public static Rating Update(Rating player, IReadOnlyList<Game> games, double tau = Tau)
    {
        // Step 2: onto the Glicko-2 scale.
        double mu = (player.Value - StartRating) / Scale;
        double phi = player.Deviation / Scale;
        double sigma = player.Volatility;
        if (games.Count == 0)
            return player with { Deviation = Math.Sqrt(phi * phi + sigma * sigma) * Scale };

        // Steps 3 and 4: the estimated variance v and improvement Δ.
        double vInverse = 0, sum = 0;
        foreach (var g in games)
        {
            double muJ = (g.Opponent.Value - StartRating) / Scale, phiJ = g.Opponent.Deviation / Scale;
            double gPhi = G(phiJ), e = E(mu, muJ, phiJ);
            vInverse += gPhi * gPhi * e * (1 - e);
            sum += gPhi * (g.Score - e);
        }
        double v = 1 / vInverse;
        double delta = v * sum;

        // Step 5: the new volatility, by the Illinois method on f(x) = 0.
        double a = Math.Log(sigma * sigma);
        double F(double x)
        {
            double ex = Math.Exp(x), d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }
        double A = a, B;
        if (delta * delta > phi * phi + v) B = Math.Log(delta * delta - phi * phi - v);
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0) k++;
            B = a - k * tau;
        }
        double fA = F(A), fB = F(B);
        while (Math.Abs(B - A) > Epsilon)
        {
            double C = A + (A - B) * fA / (fB - fA), fC = F(C);
            if (fC * fB <= 0) { A = B; fA = fB; }
            else fA /= 2;
            B = C;
            fB = fC;
        }
        double sigmaNew = Math.Exp(A / 2);

        // Steps 6 to 8: the new deviation and rating, back on the Glicko scale.
        double phiStar = Math.Sqrt(phi * phi + sigmaNew * sigmaNew);
        double phiNew = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double muNew = mu + phiNew * phiNew * sum;
        return new Rating(muNew * Scale + StartRating, phiNew * Scale, sigmaNew);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double E(double mu, double muJ, double phiJ) => 1 / (1 + Math.Exp(-G(phiJ) * (mu - muJ)));
}
