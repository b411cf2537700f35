using System.Globalization;
using System.Text.Json;
using Hoverline.bike;
using Hoverline.Engine.Rendering;
using Hoverline.game;

namespace Hoverline.tools;

/// <summary>
/// <c>career</c>: a fresh save played from level 1 as a player would, in one process. After every
/// race it says what happened, decides the next race (the newest level after a win, the same level
/// after a loss, up to <see cref="tries"/> races a level) and spends the purse by
/// <see cref="CareerPolicy"/>. It ends once <see cref="levels"/> levels are beaten or a level could
/// not be, and then sums up.
/// </summary>
public sealed class Career
{
    public required AutopilotSkill skill { get; init; }
    public int seed { get; init; }
    /// <summary>Levels to beat.</summary>
    public required int levels { get; init; }
    /// <summary>Races at one level before the career counts as stuck there.</summary>
    public int tries { get; init; } = 6;
    public bool json { get; init; }
    /// <summary>The upgrade prices by steps bought (as the upgrade panel charges them).</summary>
    public required IReadOnlyList<int> prices { get; init; }
    public required Action<string> print { get; init; }

    public sealed record Race(int race, int level, int attempt, string outcome, string why, double raceTime, double timeToWin,
        int coins, int diamonds, string steps, int stepsBought, string need, IReadOnlyList<CareerPolicy.Purchase> bought);

    public List<Race> races { get; } = new();
    /// <summary>The level the next race is at.</summary>
    public int level { get; private set; } = 1;
    public int beaten { get; private set; }
    /// <summary>Why the career ended before its last level; null while it goes on or once done.</summary>
    public string? stuck { get; private set; }
    public bool isOver => stuck != null || beaten >= levels;
    /// <summary>Coins in the purse when the career first raced a level.</summary>
    public Dictionary<int, int> coinsAtLevel { get; } = new();
    /// <summary>The steps bought when the career first raced a level ("B3 P2 S2 L1 H1").</summary>
    public Dictionary<int, string> stepsAtLevel { get; } = new();
    int attempt;
    /// <summary>Levels already beaten when the career began (a career taken up from a save).</summary>
    public int beatenBefore { get; private set; }
    /// <summary>What the last race lacked: the policy buys for it.</summary>
    public CareerPolicy.Need need { get; private set; }
    // Races still to come that buy for time after one short of it.
    int shortOfTimeFor;

    /// <summary>Takes the career up from a save that has beaten <paramref name="lastBeaten"/> levels: the next race is the one after.</summary>
    public void StartAfter(int lastBeaten)
    {
        if (races.Count > 0) throw new InvalidOperationException("a career is taken up from a save before its first race");
        ArgumentOutOfRangeException.ThrowIfNegative(lastBeaten);
        beatenBefore = beaten = lastBeaten;
        level = lastBeaten + 1;
    }

    /// <summary>Races already run at the level the next race is at.</summary>
    public int triesAtLevel => attempt;

    /// <summary>
    /// Races already run at the level the next race is at, the one that beat it and those for coins
    /// included: the rider starts that much later, so a race for coins is no replay of the one before.
    /// </summary>
    public int racesAtLevel => races.Count(r => r.level == level);
    static readonly int[] milestones = [10, 30, 100];

    /// <summary>Notes the purse as the first race of a level starts.</summary>
    public void Starting(Progress p)
    {
        coinsAtLevel.TryAdd(level, p.currentCoins);
        stepsAtLevel.TryAdd(level, CareerPolicy.Steps(p));
    }

    /// <summary>Records a race, shops, and picks the next race's level.</summary>
    /// <param name="outcome">"won", "lost", "destroyed" (wrecked with no diamonds for the repair) or "unfinished".</param>
    /// <param name="why">What decided a race that was not won, in a player's words.</param>
    /// <param name="repairPrice">Diamonds the next repair would cost: those are kept.</param>
    /// <param name="wreck">What wrecked the bike during the race, repaired or not; <see cref="DamageKind.Unknown"/> when nothing did.</param>
    public Race Record(int raceLevel, string outcome, string why, double raceTime, double timeToWin, Progress p, int repairPrice,
        DamageKind wreck = DamageKind.Unknown)
    {
        ArgumentNullException.ThrowIfNull(p);
        // A race at a level already beaten is one for coins; only the newest level's races are tries.
        bool forCoins = raceLevel <= beaten;
        if (!forCoins) attempt++;
        need = CareerPolicy.NeedOf(outcome, timeToWin - raceTime, wreck);
        // Nearly too slow once, it keeps saving for speed a while: the fast terrains come round every few levels.
        if (need.HasFlag(CareerPolicy.Need.Time)) shortOfTimeFor = CareerPolicy.timeMemory;
        else if (shortOfTimeFor > 0)
        {
            shortOfTimeFor--;
            need |= CareerPolicy.Need.Time;
        }
        var bought = CareerPolicy.Buy(p, prices, repairPrice, need);
        int steps = CareerPolicy.preference.Sum(c => CareerPolicy.Bought(p, c));
        var race = new Race(races.Count + 1, raceLevel, forCoins ? 0 : attempt, outcome, why, Math.Round(raceTime, 2), Math.Round(timeToWin, 2),
            p.currentCoins, p.currentDiamonds, CareerPolicy.Steps(p), steps, NeedWords(need), bought);
        races.Add(race);
        print(Line(race));
        if (outcome == "won" && !forCoins)
        {
            beaten = Math.Max(beaten, raceLevel);
            attempt = 0;
            coinRaces = 0;
        }
        else if (!forCoins && attempt >= tries)
        {
            stuck = $"level {raceLevel}: {tries} races without a win, the last {OutcomeWords(outcome)}" + (why.Length > 0 ? $" ({why})" : "");
            if (CareerPolicy.NextPrice(p, prices, need) is int next && !CareerPolicy.CanPay(p, next, repairPrice))
                stuck += string.Format(CultureInfo.InvariantCulture, "; the next upgrade step costs {0} coins, {1} in the purse", next, p.currentCoins);
        }
        level = beaten + 1;
        // Lost the newest level twice and short of the next useful upgrade step: earn it on the level before,
        // as a player would, and back to the newest level once a step is bought.
        if (!isOver && attempt >= coinsAfter && beaten > 0 && coinRaces < maxCoinRaces && !(forCoins && bought.Count > 0)
            && CareerPolicy.NextPrice(p, prices, need) is int price && !CareerPolicy.CanPay(p, price, repairPrice))
        {
            level = beaten;
            coinRaces++;
        }
        return race;
    }

    /// <summary>Losses at the newest level after which, short of the next upgrade step, it races the level before for coins.</summary>
    public int coinsAfter { get; init; } = 2;
    /// <summary>Races for coins at most while one level holds it up.</summary>
    public int maxCoinRaces { get; init; } = 20;
    int coinRaces;

    static string NeedWords(CareerPolicy.Need need) => need switch
    {
        CareerPolicy.Need.Nothing => "",
        CareerPolicy.Need.Time => "time",
        CareerPolicy.Need.HitPoints => "hit points",
        _ => "time and hit points",
    };

    static string OutcomeWords(string outcome) => outcome switch
    {
        "lost" => "too slow",
        "destroyed" => "wrecked with no diamonds for a repair",
        _ => "not finished",
    };

    string Line(Race r)
    {
        if (json) return JsonSerializer.Serialize(r);
        var inv = CultureInfo.InvariantCulture;
        string bought = r.bought.Count == 0 ? "" : "  bought " + string.Join(", ", r.bought.Select(b => $"{b.category} {b.step}"));
        string margin = r.outcome == "won" ? string.Format(inv, " by {0:0.0} s", r.timeToWin - r.raceTime) : "";
        string attempt = r.attempt == 0 ? "for coins" : "try " + r.attempt.ToString(inv);
        string why = r.why.Length > 0 && r.outcome != "won" ? $" ({r.why})" : "";
        string need = r.need.Length > 0 ? "  short of " + r.need : "";
        return string.Format(inv, "race {0,4}  level {1,3}  {2}  {3}{4}{5}  {6:0.0}/{7:0.0} s  coins {8}  diamonds {9}  upgrades {10}{11}{12}",
            r.race, r.level, attempt, r.outcome, margin, why, r.raceTime, r.timeToWin, r.coins, r.diamonds, r.steps, need, bought);
    }

    /// <summary>Races run per level beaten in this career (all races when none was).</summary>
    public double racesPerLevel => beaten > beatenBefore ? races.Count / (double)(beaten - beatenBefore) : races.Count;

    /// <summary>The closing lines: how far it got, at what pace, with what purse, and where it stuck.</summary>
    public IEnumerable<string> Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        var wins = races.Where(r => r.outcome == "won").ToList();
        double tightest = wins.Count > 0 ? wins.Min(r => r.timeToWin - r.raceTime) : double.NaN;
        int tightestAt = wins.Count > 0 ? wins.MinBy(r => r.timeToWin - r.raceTime)!.level : 0;
        if (json)
        {
            yield return Hoverline.data.GameVersion.JsonLine(new Dictionary<string, object?>
            {
                ["skill"] = skill.name,
                ["seed"] = seed,
                ["levelsAsked"] = levels,
                ["levelsBeaten"] = beaten,
                ["races"] = races.Count,
                ["racesPerLevel"] = Math.Round(racesPerLevel, 2),
                ["tightestWinSeconds"] = double.IsNaN(tightest) ? null : Math.Round(tightest, 2),
                ["tightestWinLevel"] = double.IsNaN(tightest) ? null : tightestAt,
                ["startedAfterLevel"] = beatenBefore,
                ["coinsAtLevel"] = coinsAtLevel.OrderBy(k => k.Key).ToDictionary(k => k.Key.ToString(inv), k => k.Value),
                ["upgradesAtLevel"] = stepsAtLevel.Where(k => k.Key == 1 || k.Key % 10 == 0).OrderBy(k => k.Key).ToDictionary(k => k.Key.ToString(inv), k => k.Value),
                ["stuck"] = stuck,
                ["version"] = Hoverline.data.GameVersion.text,
            });
            yield break;
        }
        string from = beatenBefore > 0 ? string.Format(inv, ", taken up after level {0}", beatenBefore) : "";
        yield return string.Format(inv, "career {0} (seed {1}{2}): beat {3} of {4} levels in {5} races, {6:0.00} races per level{7}",
            skill.name, seed, from, beaten, levels, races.Count, racesPerLevel,
            double.IsNaN(tightest) ? "" : string.Format(inv, ", tightest win {0:0.0} s at level {1}", tightest, tightestAt));
        yield return "coins when first at level " + string.Join(", ", milestones.Select(l => coinsAtLevel.TryGetValue(l, out int c) ? $"{l}: {c}" : $"{l}: -"));
        yield return "upgrades when first at level " + string.Join(", ", stepsAtLevel.Where(k => k.Key == 1 || k.Key % 10 == 0).OrderBy(k => k.Key).Select(k => $"{k.Key}: {k.Value}"));
        yield return stuck != null ? "stuck at " + stuck : beaten >= levels ? "not stuck: every level asked was beaten" : "stopped before the last level";
    }

    /// <summary>Levels reached against races played, with the upgrade steps bought on a second scale.</summary>
    public RasterImage Chart()
    {
        const int w = 960, h = 540, left = 64, right = 64, top = 44, bottom = 52;
        var img = new RasterImage(w, h, new Color(0.1f, 0.11f, 0.13f));
        int pw = w - left - right, ph = h - top - bottom;
        int n = Math.Max(1, races.Count);
        int maxLevel = Math.Max(5, races.Count > 0 ? races.Max(r => r.level) : 1);
        // The right scale fits the steps bought (the five categories' twenty steps at most).
        int maxSteps = Math.Clamp((races.Count > 0 ? races.Max(r => r.stepsBought) : 0) / 10 * 10 + 10, 10, 100);
        var axis = new Color(0.75f, 0.75f, 0.78f);
        var levelColour = new Color(0.45f, 0.85f, 1f);
        var stepColour = new Color(1f, 0.8f, 0.3f);
        var lossColour = new Color(1f, 0.35f, 0.3f);
        img.DrawRect(left, top, pw, ph, axis);
        float X(double race) => left + (float)(race / n * pw);
        float YLevel(double l) => top + ph - (float)(l / maxLevel * ph);
        float YSteps(double s) => top + ph - (float)(s / maxSteps * ph);
        for (int i = 0; i <= 5; i++)
        {
            int l = (int)Math.Round(maxLevel * i / 5.0);
            img.DrawLine(left - 4, YLevel(l), left, YLevel(l), axis);
            img.DrawText(left - 8 - RasterImage.MeasureText(l.ToString(CultureInfo.InvariantCulture)), (int)YLevel(l) - 3, l.ToString(CultureInfo.InvariantCulture), levelColour);
            int s = (int)Math.Round(maxSteps * i / 5.0);
            img.DrawLine(left + pw, YSteps(s), left + pw + 4, YSteps(s), axis);
            img.DrawText(left + pw + 8, (int)YSteps(s) - 3, s.ToString(CultureInfo.InvariantCulture), stepColour);
            int r = (int)Math.Round(n * i / 5.0);
            img.DrawText((int)X(r) - RasterImage.MeasureText(r.ToString(CultureInfo.InvariantCulture)) / 2, top + ph + 8, r.ToString(CultureInfo.InvariantCulture), axis);
        }
        double prevLevel = beatenBefore + 1, prevSteps = races.Count > 0 ? races[0].stepsBought - races[0].bought.Count : 0;
        for (int i = 0; i < races.Count; i++)
        {
            var r = races[i];
            // The newest level open to it: a race for coins on the level before takes nothing away.
            double reached = Math.Max(prevLevel, r.outcome == "won" ? r.level + 1 : r.level);
            img.DrawLine(X(i), YLevel(prevLevel), X(i + 1), YLevel(reached), levelColour, 2);
            img.DrawLine(X(i), YSteps(prevSteps), X(i + 1), YSteps(r.stepsBought), stepColour, 2);
            if (r.outcome != "won") img.FillDisc(X(i + 1), YLevel(r.level), 3, lossColour);
            prevLevel = reached;
            prevSteps = r.stepsBought;
        }
        img.DrawText(left, 14, string.Format(CultureInfo.InvariantCulture, "career {0}, seed {1}: level reached (blue, left) and upgrade steps bought (yellow, right) against races played; red: a race lost (at its level)", skill.name, seed), Color.white);
        img.DrawText(left + pw / 2 - 40, h - 20, "races played", axis);
        return img;
    }
}
