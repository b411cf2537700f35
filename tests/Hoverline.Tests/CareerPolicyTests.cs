using Hoverline.bike;
using Hoverline.game;
using Hoverline.tools;

namespace Hoverline.Tests;

/// <summary>How the career simulation spends its purse and when it counts itself stuck.</summary>
[Collection(PureCollection.Name)]
public sealed class CareerPolicyTests
{
    // The panel's doubled prices of the first steps.
    static readonly int[] prices = [1000, 2000, 4000, 8000];

    [Fact]
    public void TheCheapestStepGoesFirstAndTiesFollowThePreference()
    {
        // Build is a step ahead, so its next step costs 2000: the other four first steps come before it.
        var p = new Progress { currentCoins = 7500, currentDiamonds = 0, lvlBuild = 1, selBuild = 2 };
        var bought = CareerPolicy.Buy(p, prices, keepDiamonds: 0);
        Assert.Equal(["Power", "Speed", "Laser", "Handling", "Build"], bought.Select(b => b.category));
        Assert.Equal(7500 - 4 * 1000 - 2000, p.currentCoins);
        // What is bought is selected, so the next race rides it.
        Assert.Equal((1, 2, 2, 3), (p.lvlPower, p.lvlBuild, p.selPower, p.selBuild));
        Assert.Equal("B2 P1 S1 L1 H1", CareerPolicy.Steps(p));
    }

    [Theory]
    // 1500 coins, 3 diamonds, a repair costs 2: one diamond to spare makes up the second step's missing 500.
    [InlineData(1500, 3, 2, 2, 0, 2)]
    // The same purse keeping all three diamonds for a repair: one step.
    [InlineData(1500, 3, 3, 1, 500, 3)]
    // Diamonds alone buy when there are more than the repair needs: one a step.
    [InlineData(0, 5, 1, 4, 0, 1)]
    // Not enough for anything: nothing bought, nothing taken.
    [InlineData(900, 0, 0, 0, 900, 0)]
    public void DiamondsMakeUpAShortfallOnlyBeyondTheRepairReserve(int coins, int diamonds, int keep, int steps, int coinsLeft, int diamondsLeft)
    {
        var p = new Progress { currentCoins = coins, currentDiamonds = diamonds };
        var bought = CareerPolicy.Buy(p, prices, keep);
        Assert.Equal(steps, bought.Count);
        Assert.Equal((coinsLeft, diamondsLeft), (p.currentCoins, p.currentDiamonds));
        Assert.Equal(coins - coinsLeft, bought.Sum(b => b.coins));
        Assert.Equal(diamonds - diamondsLeft, bought.Sum(b => b.diamonds));
    }

    [Theory]
    // Lost on time: only Speed and Power, cheapest first; the 1000 left wait for them instead of buying Laser.
    [InlineData("lost", -4.0, DamageKind.Unknown, "Power Speed Power", 1000)]
    // Won by less than the comfort margin: short of time as well.
    [InlineData("won", 1.4, DamageKind.Unknown, "Power Speed Power", 1000)]
    // Shot down by a drone: hit points, Build and Laser.
    [InlineData("destroyed", double.NaN, DamageKind.Drone, "Laser Build Laser", 0)]
    // Lost on time after a turret's wreck was repaired: both needs.
    [InlineData("lost", -1.0, DamageKind.Turret, "Power Speed Laser Build", 0)]
    // A comfortable win, or a wreck on a tree: the cheapest step of any category.
    [InlineData("won", 12.0, DamageKind.Unknown, "Power Speed Laser Handling", 1000)]
    [InlineData("destroyed", double.NaN, DamageKind.Collision, "Power Speed Laser Handling", 1000)]
    public void TheRaceJustRunSaysWhatIsUseful(string outcome, double margin, DamageKind wreck, string categories, int coinsLeft)
    {
        // Build is a step ahead (its next step 2000, the others 1000).
        var p = new Progress { currentCoins = 5000, lvlBuild = 1, selBuild = 2 };
        var need = CareerPolicy.NeedOf(outcome, margin, wreck);
        var bought = CareerPolicy.Buy(p, prices, keepDiamonds: 0, need);
        Assert.Equal(categories, string.Join(' ', bought.Select(b => b.category)));
        Assert.Equal(coinsLeft, p.currentCoins);
    }

    [Fact]
    public void ANeedWhoseCategoriesAreFullFallsBackToAnyCategory()
    {
        var p = new Progress { currentCoins = 1000, lvlSpeed = 4, lvlPower = 4 };
        Assert.Equal(1000, CareerPolicy.NextPrice(p, prices, CareerPolicy.Need.Time));
        Assert.Equal("Build", Assert.Single(CareerPolicy.Buy(p, prices, 0, CareerPolicy.Need.Time)).category);
    }

    [Fact]
    public void AFullyUpgradedBikeBuysNothing()
    {
        var p = new Progress { currentCoins = 1_000_000, lvlBuild = 4, lvlPower = 4, lvlSpeed = 4, lvlLaser = 4, lvlHandling = 4 };
        Assert.Empty(CareerPolicy.Buy(p, prices, 0));
        Assert.Equal(1_000_000, p.currentCoins);
    }

    [Fact]
    public void ACareerGoesOnAfterAWinRetriesALossAndIsStuckAfterItsTries()
    {
        var lines = new List<string>();
        var career = new Career { skill = Hoverline.bike.AutopilotSkill.Novice, levels = 5, tries = 2, prices = prices, print = lines.Add };
        var p = new Progress();
        career.Starting(p);
        career.Record(1, "won", "", 70, 90, p, 1);
        Assert.Equal((2, 1, false), (career.level, career.beaten, career.isOver));
        career.Record(2, "lost", "95.0 s against a limit of 84.0 s", 95, 84, p, 1);
        Assert.Equal(2, career.level);
        career.Record(2, "destroyed", "Hit a tree at 800 km/h", 20, 84, p, 1);
        Assert.True(career.isOver);
        Assert.Contains("level 2: 2 races without a win", career.stuck);
        Assert.Contains("Hit a tree at 800 km/h", career.stuck);
        Assert.Equal(3, lines.Count);
        Assert.Equal(3, career.racesPerLevel, 3);
        Assert.Contains("the next upgrade step costs 1000 coins, 0 in the purse", career.stuck);
    }

    [Fact]
    public void ShortOfTheNextStepAfterTwoLossesItRacesTheLevelBeforeForCoinsUntilAStepIsBought()
    {
        var career = new Career { skill = Hoverline.bike.AutopilotSkill.Expert, levels = 5, tries = 6, prices = prices, print = _ => { } };
        var p = new Progress();
        p.AddCoins(600);
        career.Record(1, "won", "", 70, 90, p, 1);
        career.Record(2, "lost", "", 95, 84, p, 1);
        Assert.Equal(2, career.level);
        career.Record(2, "lost", "", 95, 84, p, 1);
        // 600 coins, the first step costs 1000: level 1 again, for its reward.
        Assert.Equal(1, career.level);
        p.AddCoins(600);
        // The coin race starts later than the race that beat level 1, and the next one later again.
        Assert.Equal(1, career.racesAtLevel);
        var coinRace = career.Record(1, "won", "", 70, 90, p, 1);
        Assert.Equal(0, coinRace.attempt);
        // Level 2 was lost on time just before, so the step is one for time.
        Assert.Equal("Power", Assert.Single(coinRace.bought).category);
        // A step bought: back to the newest level, whose tries go on where they were.
        Assert.Equal((2, 1, 2), (career.level, career.beaten, career.triesAtLevel));
        // At the newest level the start is as late as its tries so far.
        Assert.Equal(career.triesAtLevel, career.racesAtLevel);
        career.Record(2, "won", "", 80, 84, p, 1);
        Assert.Equal((3, 2, 0), (career.level, career.beaten, career.triesAtLevel));
    }

    [Fact]
    public void ACareerTakenUpFromASaveRacesOnFromTheLevelAfterItAndCountsOnlyItsOwnLevels()
    {
        var career = new Career { skill = AutopilotSkill.Expert, levels = 12, prices = prices, print = _ => { } };
        career.StartAfter(10);
        Assert.Equal((11, 10, false), (career.level, career.beaten, career.isOver));
        var p = new Progress { currentCoins = 0 };
        career.Record(11, "lost", "", 95, 90, p, 1);
        career.Record(11, "won", "", 80, 90, p, 1);
        Assert.Equal(12, career.level);
        Assert.Equal(2, career.racesPerLevel, 3);
        Assert.Contains("taken up after level 10", career.Summary().First());
        Assert.Throws<InvalidOperationException>(() => career.StartAfter(3));
    }

    [Fact]
    public void AfterARaceShortOfTimeTheNextFewStillSaveForSpeedAndPower()
    {
        var career = new Career { skill = AutopilotSkill.Expert, levels = 20, prices = prices, print = _ => { } };
        var p = new Progress();
        // Level 1 won by 2 s: short of time.
        var tight = career.Record(1, "won", "", 88, 90, p, 0);
        Assert.Equal("time", tight.need);
        var comfortable = new List<Career.Race>();
        for (int level = 2; level <= 2 + CareerPolicy.timeMemory; level++)
        {
            p.AddCoins(1000);
            comfortable.Add(career.Record(level, "won", "", 60, 90, p, 0));
        }
        // The races within the memory buy Speed and Power only, whatever they cost next to the others.
        Assert.All(comfortable.SkipLast(1), r => Assert.Equal("time", r.need));
        Assert.All(comfortable.SkipLast(1).SelectMany(r => r.bought), b => Assert.Contains(b.category, new[] { "Speed", "Power" }));
        // Then a comfortable race buys the cheapest of any category again: Build, Laser and Handling are still at their first step.
        var after = comfortable[^1];
        Assert.Equal("", after.need);
        Assert.Equal("Build", after.bought[0].category);
    }
}
