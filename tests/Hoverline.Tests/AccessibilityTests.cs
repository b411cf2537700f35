/*
 * Tests the accessibility choices from the colours up to their effect in play. The first tests are
 * plain arithmetic on colours: the palette's pairs are compared by lightness as seen with
 * different kinds of colour vision. The next ones store the choices in a temporary data folder and
 * set them through the menu window. The last two run the game with enemies: Rig wires captions to
 * pooled drones and turrets, and the burst test compares an explosion with and without reduced
 * flashing.
 */
using System.Numerics;
using Hoverline.data;
using Hoverline.effects;
using Hoverline.enemies;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.tools;
using Hoverline.track;
using Hoverline.ui;
using static Hoverline.tools.ColourVision;

namespace Hoverline.Tests;

/// <summary>The accessibility choices: the colour-safe palette's contrast, their keeping, the captions and the softened bursts.</summary>
public sealed class AccessibilityTests
{
    /// <summary>Lightness apart (CIE L*) that a pair carrying meaning keeps for every eye.</summary>
    const float minContrast = 20f;

    /// <summary>
    /// Ordinary vision is included, since the palette must work for it as well.
    /// </summary>
    [Theory]
    [InlineData(Deficiency.None)]
    [InlineData(Deficiency.Deuteranopia)]
    [InlineData(Deficiency.Protanopia)]
    public void The_colour_safe_pairs_keep_their_lightness_apart_without_red_or_green_cones(Deficiency kind)
    {
        var p = HudPalette.For(true, TrackValues.Load());
        // Pairs whose difference tells the player something. A new pair of that kind in the
        // palette belongs in this list.
        var pairs = new (string what, Color a, Color b)[]
        {
            ("on time / behind", p.onTime, p.behind),
            ("split gained / lost", p.splitGained, p.splitLost),
            ("drone / turret marker", p.drone, p.turret),
            ("map enemy / rider", p.mapEnemy, p.mapRider),
            ("map enemy / route", p.mapEnemy, p.mapRoute),
            ("map enemy / ghost", p.mapEnemy, p.mapGhost),
            ("route start / finish", p.routeStart, p.routeFinish),
        };
        foreach (var (what, a, b) in pairs)
        {
            // Lightness is compared because it remains when hues merge; the message names the pair
            // and the kind of vision.
            float d = LightnessContrast(a, b, kind);
            Assert.True(d >= minContrast, $"{what}: L* {d:F1} apart with {kind}");
        }
    }

    /// <summary>
    /// Middle grey shows that the sRGB curve is undone first: 0.5 is about 0.214 in linear light,
    /// and 116 times its cube root less 16 gives 53.4. Without that step the result would be near
    /// 76.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 53.4f)]
    public void Lightness_is_the_CIE_L_star_of_the_sRGB_colour(float r, float g, float b, float expected) =>
        Assert.Equal(expected, Lightness(new Color(r, g, b)), 0.2f);

    [Theory]
    [InlineData(Deficiency.Deuteranopia)]
    [InlineData(Deficiency.Protanopia)]
    public void Greys_look_the_same_to_every_eye(Deficiency kind)
    {
        // Grey has no hue to lose, so a simulation that tints it has wrong weights. The 0.02 per
        // channel leaves room for rounded coefficients.
        foreach (float v in new[] { 0.1f, 0.5f, 0.9f })
        {
            var grey = Simulate(new Color(v, v, v), kind);
            Assert.True(MathF.Abs(grey.r - v) < 0.02f && MathF.Abs(grey.g - v) < 0.02f && MathF.Abs(grey.b - v) < 0.02f, $"{v} grey seen as {grey} with {kind}");
        }
    }

    [Fact]
    public void Choices_survive_a_restart_and_stored_nonsense_reads_as_the_defaults()
    {
        using var dir = new TempData();
        // The folder is new and empty, so this is what a first start reads.
        Assert.Equal(AccessSettings.defaults, AccessSettings.Load());
        var chosen = new AccessSettings(true, true, 125, true, true);
        chosen.Save();
        // Stands for the restart: the values must now come from disk.
        Preferences.Reload();
        Assert.Equal(chosen, AccessSettings.Load());

        // Scales that are not on offer and switches that are neither 0 nor 1. The saved choices
        // have the switches on, so falling back to off is a visible change.
        foreach (var (key, value) in new[] { (AccessSettings.uiScaleKey, 110), (AccessSettings.uiScaleKey, 0), (AccessSettings.uiScaleKey, 1500),
            (AccessSettings.colourSafeKey, 2), (AccessSettings.reducedFlashingKey, -1), (AccessSettings.soundCaptionsKey, 7), (AccessSettings.toggleStrafeKey, 3) })
        {
            Preferences.SetInt(key, value);
            Preferences.Reload();
            var read = AccessSettings.Load();
            // Each line applies to its own key alone, because the first half is true for the
            // others. One pass thus checks just the value spoiled in it.
            Assert.True(key != AccessSettings.uiScaleKey || read.uiScalePercent == 100, $"{key} = {value} read as {read.uiScalePercent} %");
            Assert.True(key != AccessSettings.colourSafeKey || !read.colourSafe, $"{key} = {value} read as on");
            Assert.True(key != AccessSettings.reducedFlashingKey || !read.reducedFlashing, $"{key} = {value} read as on");
            Assert.True(key != AccessSettings.soundCaptionsKey || !read.soundCaptions, $"{key} = {value} read as on");
            Assert.True(key != AccessSettings.toggleStrafeKey || !read.toggleStrafe, $"{key} = {value} read as on");
            // Restores good values, so the next pass again has a single bad one.
            chosen.Save();
        }
        // Reading forgives a scale that is not offered, but saving one is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => (chosen with { uiScalePercent = 110 }).Save());
    }

    [Fact]
    public void The_accessibility_window_keeps_each_choice_and_the_options_back_out_of_it_first()
    {
        using var fx = new MenuFixture();
        var ui = fx.menu.ui;
        ui.optionsButton.Press();
        // Gives the menu a frame to handle the press before the next button is used.
        fx.input.Frame();
        ui.accessButton.onClick.Invoke();
        var access = ui.access;
        Assert.True(access.isShown);
        access.colourSafe!.isOn = true;
        access.reducedFlashing!.isOn = true;
        access.soundCaptions!.isOn = true;
        access.toggleStrafe!.isOn = true;
        // The buttons stand in the order of the scales, so the index is looked up by value.
        access.scaleButtons[Array.IndexOf(AccessSettings.uiScales, 150)].onClick.Invoke();
        // 150 is the last scale, hence the last button; the second one must keep its idle colour.
        Assert.Equal(access.selectedColor, access.scaleButtons[^1].GetComponent<Image>()!.color);
        Assert.Equal(access.idleColor, access.scaleButtons[1].GetComponent<Image>()!.color);
        Preferences.Reload();
        // There was no confirming step, so each change must have been stored when it was made.
        Assert.Equal(new AccessSettings(true, true, 150, true, true), AccessSettings.Load());
        // The help's legend of the distance bar shows the bar's colours as they now are.
        var help = DesktopKeys.Ensure().help!;
        // Opened after the choice was made, so the legend has to pick up the colour-safe bar.
        help.Toggle();
        Assert.Equal(TrackValues.Load().colorsSliderDistanceSafe, help.barColors);
        help.Toggle();

        // Back closes the accessibility window, then the options.
        var options = SceneObject.FindComponent<Options>(includeInactive: true)!;
        // The first Close shuts the inner window and leaves the options open; the second shuts the
        // options.
        options.Close();
        Assert.False(access.isShown);
        Assert.True(options.isShown);
        options.Close();
        Assert.False(options.isShown);
    }

    /// <summary>
    /// An enemy fixture with a pool of drones, a pool of turrets and the captions that watch both.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly EnemyFixture f = new(Vector3.Zero);
        public readonly ObjectPool drones, turrets;
        public readonly SoundCaptions captions;
        /// <summary>
        /// Read through a delegate, so a test can flip it while the game runs.
        /// </summary>
        public bool on;

        public Rig()
        {
            Track.curveWidth = 100;
            // The pools start empty and grow on request, so the enemies present are those a test
            // has taken.
            ObjectPool Pool(string name, Template t) => new SceneObject(name).AddComponent<ObjectPool>(p => { p.pooledObject = t; p.size = 0; p.willGrow = true; });
            drones = Pool("Drones", f.templates.Drone());
            turrets = Pool("Turrets", f.templates.Turret());
            var canvas = UiFactory.Canvas("Warnings");
            var panel = UiFactory.Panel(canvas.transform, "Captions");
            var text = UiFactory.Text(panel.transform, "Text", "");
            captions = canvas.gameObject.AddComponent<SoundCaptions>(c =>
            {
                c.wanted = () => on;
                c.drones = drones;
                c.turrets = turrets;
                c.bike = f.bike.transform;
                c.panel = panel.gameObject;
                c.text = text;
            });
        }

        /// <summary>
        /// Places the enemy before activating it, so it starts at its spot and not where the pool
        /// left it. The component may sit on a child, so the children are searched too.
        /// </summary>
        public T Take<T>(ObjectPool pool, Vector3 at, float yaw = 0) where T : Component
        {
            var o = pool.GetObject()!;
            o.transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
            o.SetActive(true);
            return o.GetComponentInChildren<T>()!;
        }

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void Captions_say_a_turret_locking_on_and_a_drone_behind_only_when_asked_for_and_then_go()
    {
        using var r = new Rig();
        var turret = r.Take<Turret>(r.turrets, new Vector3(50, -2, 20));
        // Waits for the lock-on itself, for at most 600 frames, instead of assuming how long it
        // takes.
        Assert.True(r.f.game.StepUntil(() => turret.isLockedOn, 600));
        r.f.game.Step();
        // The turret is locked on, so the empty list is due to the switch being off.
        Assert.Empty(r.captions.shown);
        Assert.False(r.captions.panel!.activeSelfFlag);

        // Asked for: the lock-on that is still on is not news; the next one is.
        r.on = true;
        r.f.game.Step();
        // One step after switching on, the list, the panel and the text must agree.
        Assert.Equal([SoundCaptions.lockOn], r.captions.shown);
        Assert.True(r.captions.panel.activeSelfFlag);
        Assert.Equal(SoundCaptions.lockOn, r.captions.text!.text);

        // A drone chasing from behind the bike (which heads along +z) is said; one ahead is not.
        var ahead = r.Take<Drone>(r.drones, new Vector3(0, 0, 150), 180);
        r.f.game.Step(2);
        // Checked first, so the missing caption is down to where the drone is and not to a drone
        // that does nothing.
        Assert.True(ahead.isChasing);
        Assert.DoesNotContain(SoundCaptions.droneBehind, r.captions.shown);
        // Removed, so the next caption can come from the rear drone alone.
        ahead.gameObject.SetActive(false);
        var behind = r.Take<Drone>(r.drones, new Vector3(10, 0, -120));
        r.f.game.Step(2);
        Assert.True(behind.isChasing);
        Assert.Contains(SoundCaptions.droneBehind, r.captions.shown);
        // The newest caption stands last.
        Assert.Equal(SoundCaptions.droneBehind, r.captions.shown.Last());

        // They go after their time, and at once when the player turns them off.
        turret.transform.root.gameObject.SetActive(false);
        // Both sources are gone before the wait, so nothing can renew a caption while its time
        // runs out.
        behind.gameObject.SetActive(false);
        r.f.game.RunSeconds(r.captions.showSeconds + 0.1f);
        Assert.Empty(r.captions.shown);
        // Puts up a fresh caption, so that switching off has something to clear.
        r.Take<Drone>(r.drones, new Vector3(-10, 0, -100));
        r.f.game.Step(2);
        Assert.Equal([SoundCaptions.droneBehind], r.captions.shown);
        r.on = false;
        // One step is far shorter than showSeconds, so the caption cannot have ended by itself.
        r.f.game.Step();
        Assert.Empty(r.captions.shown);
        Assert.False(r.captions.panel.activeSelfFlag);
    }

    [Fact]
    public void With_reduced_flashing_a_burst_throws_no_flash_and_its_glow_stays_within_a_twentieth_of_the_view()
    {
        using var f = new EnemyFixture(new Vector3(0, 0, 0));
        // The glow limit is a share of the view, so a main camera must exist before the first
        // burst.
        var view = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        view.AddComponent<Camera>(c => c.fieldOfView = 62);
        f.game.Step();
        // Captured by the delegate below, so changing it affects bursts started later.
        bool reduced = false;
        (Explosion e, ParticleSystem flash) Burst(Vector3 at)
        {
            var blast = f.pools[ObjectPooler.EXPLOSION].GetObject()!;
            // Set before activation, so the choice is known when the burst begins.
            blast.GetComponent<Explosion>()!.reducedFlashing = () => reduced;
            blast.transform.position = at;
            blast.SetActive(true);
            return (blast.GetComponent<Explosion>()!, blast.transform.Find("Flash")!.gameObject.GetComponent<ParticleSystem>()!);
        }
        var (near, nearFlash) = Burst(new Vector3(0, 2, 8));
        // Copied out now, because the pool may hand the same blast out again for the second burst.
        float full = near.glowStrength;
        // Shows that a flash exists in the normal case; otherwise its absence later would prove
        // nothing.
        Assert.True(nearFlash.particleCount > 0);
        // Lets the first burst run out before the next is taken.
        f.game.RunSeconds(3);

        reduced = true;
        var (soft, softFlash) = Burst(new Vector3(0, 2, 8));
        Assert.Equal(0, softFlash.particleCount);
        // At the same distance the glow shrinks in the ratio of the two shares. If they were 0.05
        // and 0.2, a full strength of 0.4 would be held to 0.1. The small addition absorbs
        // rounding.
        Assert.True(soft.glowStrength <= full * soft.reducedViewShare / soft.maxViewShare + 1e-4f, $"strength {soft.glowStrength} against {full} in full");
        // Far off, where a burst covers little of the view, it keeps its fireball as authored.
        var (far, farFlash) = Burst(new Vector3(0, 0, 1500));
        Assert.Equal(0, farFlash.particleCount);
        // The limit depends on the view covered, so distance lifts it, while the flash stays off
        // at any range tested here.
        Assert.True(far.glowStrength > 0.99f);
    }

    /// <summary>A data folder of its own for the preferences, given back afterwards.</summary>
    sealed class TempData : IDisposable
    {
        readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hoverline-access-");

        public TempData()
        {
            // The override comes first, so Reload reads the empty folder.
            DataFolder.Override(dir.FullName);
            Preferences.Reload();
        }

        public void Dispose()
        {
            DataFolder.Override(null);
            Preferences.Reload();
            // Deleted after the preferences have been turned back to the usual folder, so nothing
            // still relies on it.
            dir.Delete(true);
        }
    }
}
