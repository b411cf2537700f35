using Hoverline.bike;
using Hoverline.game;

namespace Hoverline.tools;

/// <summary>
/// How the career simulation spends what it earns, after every race: the cheapest useful upgrade
/// step first, paid in coins, with diamonds making up a shortfall only beyond those it keeps for a
/// repair. Useful is what the race just run lacked (<see cref="Need"/>): time (lost on time, or won
/// by less than <see cref="comfortSeconds"/>, and the <see cref="timeMemory"/> races after such a race)
/// buys only Speed and Power, and the purse is saved for them; hit points (wrecked by a drone or a turret) buy only Build and Laser; a comfortable race
/// buys any category. On a tie: build, power, speed, laser, handling. Each bought step is selected at once.
/// </summary>
public static class CareerPolicy
{
    public static readonly string[] preference = ["Build", "Power", "Speed", "Laser", "Handling"];

    /// <summary>A win by less than this, in seconds, is a race short of time.</summary>
    public const double comfortSeconds = 6;

    /// <summary>Races after one short of time that still buy for time, however comfortable they are.</summary>
    public const int timeMemory = 4;

    /// <summary>What the race just run lacked, as the categories that answer it.</summary>
    [Flags]
    public enum Need { Nothing = 0, Time = 1, HitPoints = 2 }

    /// <summary>
    /// The need a race shows: <paramref name="margin"/> is the time limit less the race time (negative or
    /// NaN for a race not finished in time); <paramref name="wreck"/> what wrecked the bike during it, if anything did.
    /// </summary>
    public static Need NeedOf(string outcome, double margin, DamageKind wreck)
    {
        var need = Need.Nothing;
        if (outcome == "lost" || (outcome == "won" && margin < comfortSeconds)) need |= Need.Time;
        if (wreck is DamageKind.Drone or DamageKind.Turret) need |= Need.HitPoints;
        return need;
    }

    /// <summary>The categories that answer <paramref name="need"/>, in the tie order; every category when nothing is lacking.</summary>
    public static IEnumerable<string> Useful(Need need) => need == Need.Nothing ? preference
        : preference.Where(c => (need.HasFlag(Need.Time) && c is "Speed" or "Power") || (need.HasFlag(Need.HitPoints) && c is "Build" or "Laser"));

    public sealed record Purchase(string category, int step, int coins, int diamonds);

    /// <summary>Buys on <paramref name="p"/> what the policy buys for <paramref name="need"/> and returns it, cheapest first.</summary>
    /// <param name="prices">The price of the next step by the steps already bought (as the upgrade panel charges).</param>
    /// <param name="keepDiamonds">Diamonds never spent on upgrades: the next repair's price.</param>
    public static List<Purchase> Buy(Progress p, IReadOnlyList<int> prices, int keepDiamonds, Need need = Need.Nothing)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(prices);
        var bought = new List<Purchase>();
        var useful = Categories(p, prices, need);
        while (true)
        {
            string? pick = null;
            int price = int.MaxValue;
            foreach (var c in useful)
            {
                int n = Bought(p, c);
                if (n < prices.Count && prices[n] < price)
                {
                    price = prices[n];
                    pick = c;
                }
            }
            if (pick == null) return bought;
            int spare = Math.Max(0, p.currentDiamonds - Math.Max(0, keepDiamonds));
            int coins = Math.Min(p.currentCoins, price);
            int diamonds = BikeUpgrades.CoinsToDiamonds(price - coins);
            if (diamonds > spare) return bought;
            p.TakeCoins(coins);
            p.TakeDiamonds(diamonds);
            int step = Bought(p, pick) + 1;
            Set(p, pick, step);
            bought.Add(new Purchase(pick, step, coins, diamonds));
        }
    }

    // What answers the need, or every category once those are full.
    static string[] Categories(Progress p, IReadOnlyList<int> prices, Need need)
    {
        var useful = Useful(need).ToArray();
        return useful.Any(c => Bought(p, c) < prices.Count) ? useful : preference;
    }

    /// <summary>The price of the cheapest useful step still to buy; null once every category is full.</summary>
    public static int? NextPrice(Progress p, IReadOnlyList<int> prices, Need need = Need.Nothing)
    {
        int? best = null;
        foreach (var c in Categories(p, prices, need))
        {
            int n = Bought(p, c);
            if (n < prices.Count && (best == null || prices[n] < best)) best = prices[n];
        }
        return best;
    }

    /// <summary>Whether coins and the diamonds beyond <paramref name="keepDiamonds"/> pay <paramref name="price"/>.</summary>
    public static bool CanPay(Progress p, int price, int keepDiamonds) =>
        p.currentCoins + (long)BikeUpgrades.CoinsPerDiamond * Math.Max(0, p.currentDiamonds - Math.Max(0, keepDiamonds)) >= price;

    /// <summary>Steps bought in a category.</summary>
    public static int Bought(Progress p, string category) => category switch
    {
        "Speed" => p.lvlSpeed,
        "Handling" => p.lvlHandling,
        "Power" => p.lvlPower,
        "Build" => p.lvlBuild,
        "Laser" => p.lvlLaser,
        _ => throw new ArgumentException($"unknown upgrade category '{category}'", nameof(category)),
    };

    // The bought count and the selected level (one above it: level 1 is the template).
    static void Set(Progress p, string category, int steps)
    {
        switch (category)
        {
            case "Speed": p.lvlSpeed = steps; p.selSpeed = steps + 1; break;
            case "Handling": p.lvlHandling = steps; p.selHandling = steps + 1; break;
            case "Power": p.lvlPower = steps; p.selPower = steps + 1; break;
            case "Build": p.lvlBuild = steps; p.selBuild = steps + 1; break;
            case "Laser": p.lvlLaser = steps; p.selLaser = steps + 1; break;
            default: throw new ArgumentException($"unknown upgrade category '{category}'", nameof(category));
        }
    }

    /// <summary>"B3 P2 S2 L1 H1": the steps bought, in the policy's order.</summary>
    public static string Steps(Progress p) => string.Join(' ', preference.Select(c => $"{c[0]}{Bought(p, c)}"));
}
