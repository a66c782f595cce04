using System.Numerics;
using Tumblewick.Store;

namespace Tumblewick.Survey;

/// <summary>
/// A new player replayed over a survey's results: each round they play the open level with the most stars left
/// (then coins, then the newest), aim near one of that level's better launches with some noise, keep every
/// pickup for good, and buy the cheapest figure the coins cover, then play it. Counts the rounds until each level
/// group opens and each figure is bought.
/// </summary>
public sealed class ScriptedPlayer
{
    /// <summary>The stars that open each level group (two levels a group), as the game-over screen has them.</summary>
    public static readonly IReadOnlyList<int> GroupStars = [0, 3, 8, 14];

    /// <summary>The rounds a player is followed for; a goal not reached by then counts as this many.</summary>
    public const int RoundCap = 300;

    // "Better" is the top quarter by score of the level and figure's launches.
    private const float BetterShare = 0.25f;

    // The player's aim and power miss the launch they have in mind by about this many grid steps.
    private const float AimNoise = 1.5f;
    private const float PowerNoise = 1f;

    private readonly Dictionary<(int Level, int Figure), SurveyResult[]> _byPairing = [];
    private readonly Dictionary<(int Level, int Figure), SurveyResult[]> _better = [];
    private readonly Dictionary<(int Level, int Figure, int Aim, int Power), List<SurveyResult>> _cells = [];
    private readonly int _aims;
    private readonly int _powers;

    public ScriptedPlayer(IReadOnlyList<SurveyResult> results, int aims, int powers)
    {
        _aims = aims;
        _powers = powers;
        foreach (IGrouping<(int Level, int Figure), SurveyResult> pairing in results.GroupBy(r => (r.Launch.Level, r.Launch.Figure)))
        {
            SurveyResult[] all = [.. pairing];
            _byPairing[pairing.Key] = all;
            _better[pairing.Key] = [.. all.OrderByDescending(r => r.Score).Take(Math.Max(1, (int)(all.Length * BetterShare)))];
            foreach (SurveyResult r in all)
            {
                var cell = (r.Launch.Level, r.Launch.Figure, r.Launch.AimIndex, r.Launch.PowerIndex);
                if (!_cells.TryGetValue(cell, out List<SurveyResult>? list))
                {
                    _cells[cell] = list = [];
                }

                list.Add(r);
            }
        }
    }

    /// <summary>One player's run: the round (1-based) each group opened and each figure was bought; the cap when never.</summary>
    public (int[] GroupRounds, int[] FigureRounds) Play(int seed, IReadOnlyList<RagdollInfo> figures)
    {
        var random = new Random(seed);
        int[] groupRounds = [.. GroupStars.Select(s => s == 0 ? 0 : RoundCap)];
        int[] figureRounds = [.. figures.Select(f => f.PriceCoins == 0 ? 0 : RoundCap)];
        var coinsTaken = new Dictionary<int, int>();
        var starsTaken = new Dictionary<int, int>();
        var owned = new bool[figures.Count];
        owned[0] = true;
        int figure = 0, coins = 0, stars = 0;
        for (int round = 1; round <= RoundCap; round++)
        {
            int level = ChooseLevel(stars, figure, coinsTaken, starsTaken);
            if (level < 0)
            {
                break;
            }

            SurveyResult played = Launch(random, level, figure);
            coins += BitOperations.PopCount((uint)(played.Coins & ~coinsTaken.GetValueOrDefault(level)));
            stars += BitOperations.PopCount((uint)(played.Stars & ~starsTaken.GetValueOrDefault(level)));
            coinsTaken[level] = coinsTaken.GetValueOrDefault(level) | played.Coins;
            starsTaken[level] = starsTaken.GetValueOrDefault(level) | played.Stars;
            for (int g = 1; g < GroupStars.Count; g++)
            {
                if (stars >= GroupStars[g] && groupRounds[g] == RoundCap)
                {
                    groupRounds[g] = round;
                }
            }

            int buy = -1;
            for (int row = 0; row < figures.Count; row++)
            {
                if (!owned[row] && figures[row].PriceCoins <= coins && (buy < 0 || figures[row].PriceCoins < figures[buy].PriceCoins))
                {
                    buy = row;
                }
            }

            if (buy >= 0)
            {
                owned[buy] = true;
                coins -= figures[buy].PriceCoins;
                figureRounds[buy] = round;
                if (_byPairing.Keys.Any(k => k.Figure == buy))
                {
                    figure = buy;
                }
            }
        }

        return (groupRounds, figureRounds);
    }

    private int ChooseLevel(int stars, int figure, Dictionary<int, int> coinsTaken, Dictionary<int, int> starsTaken)
    {
        int best = -1;
        (int Stars, int Coins) bestLeft = (-1, -1);
        foreach ((int level, int row) in _byPairing.Keys)
        {
            if (row != figure || stars < GroupStars[Math.Min(level / 2, GroupStars.Count - 1)])
            {
                continue;
            }

            // What the player can see is left: the survey's union of what this level ever gave.
            int everStars = 0, everCoins = 0;
            foreach (SurveyResult r in _byPairing[(level, row)])
            {
                everStars |= r.Stars;
                everCoins |= r.Coins;
            }

            (int Stars, int Coins) left = (
                BitOperations.PopCount((uint)(everStars & ~starsTaken.GetValueOrDefault(level))),
                BitOperations.PopCount((uint)(everCoins & ~coinsTaken.GetValueOrDefault(level))));
            if (left.CompareTo(bestLeft) >= 0)
            {
                best = level;
                bestLeft = left;
            }
        }

        return best;
    }

    private SurveyResult Launch(Random random, int level, int figure)
    {
        SurveyResult[] better = _better[(level, figure)];
        SurveyLaunch aimedAt = better[random.Next(better.Length)].Launch;
        int aim = Math.Clamp((int)MathF.Round(aimedAt.AimIndex + (Gaussian(random) * AimNoise)), 0, _aims - 1);
        int power = Math.Clamp((int)MathF.Round(aimedAt.PowerIndex + (Gaussian(random) * PowerNoise)), 0, _powers - 1);
        if (_cells.TryGetValue((level, figure, aim, power), out List<SurveyResult>? cell))
        {
            return cell[random.Next(cell.Count)];
        }

        return better[random.Next(better.Length)];
    }

    private static float Gaussian(Random random) =>
        MathF.Sqrt(-2f * MathF.Log(1f - random.NextSingle())) * MathF.Cos(2f * MathF.PI * random.NextSingle());
}
