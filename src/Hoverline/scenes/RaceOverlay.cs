using System.Numerics;
using Hoverline.art.sounds;
using Hoverline.bike;
using Hoverline.data;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.track;
using Hoverline.ui;

namespace Hoverline.scenes;

/// <summary>
/// The race's clock display, pause overlay and finish screen, filled by the race timer's presenter
/// and wired to the pause menu; and the bike's engine and wind. Buttons answer the mouse, Enter and the arrows, and the pad.
/// </summary>
public static class RaceOverlay
{
    public sealed class Refs
    {
        public RaceClockOverlay clock = null!;
        public PauseMenu pauseMenu = null!;
        public SceneObject pauseScreen = null!, finishScreen = null!, finishButtons = null!;
        public Panel pauseBox = null!, finishBox = null!;
        public Text time = null!, comparison = null!, outcome = null!, raceTime = null!, reward = null!;
        public Button resume = null!, restart = null!, menu = null!, options = null!, repair = null!, adRepair = null!;
        public Button next = null!, finishRestart = null!, finishMenu = null!;
        public Sound sound = null!;
    }

    /// <summary>
    /// Sorting order of the overlay's canvas. ShowOrHideOptions derives the options panel's minimum
    /// order from it, so the two move together.
    /// </summary>
    const int overlayOrder = 30;
    static readonly Color shade = Color.FromHex("#05080DB3");
    static readonly Color card = Color.FromHex("#182233F2");

    /// <summary>The presenter of the race timer's screens, put on the timer as soon as it exists, so it hears the pause key where the timer did.</summary>
    public static RaceClockOverlay ClockOverlay(LapTimer timer, ControlBindings bindings) =>
        timer.gameObject.AddComponent<RaceClockOverlay>(o =>
        {
            o.lapTimer = timer;
            o.bindings = bindings;
        });

    public static Refs Build(RaceBike.Refs riding, Track track, AudioSource music, BikeData upgraded, Func<float>? hintScaleLimit = null, Func<bool>? hintGivesWay = null)
    {
        var r = Screens(riding.clockOverlay, music);
        var bike = riding.bike;
        var clock = r.clock;

        // ---- The bike's engine and wind ----
        var engine = bike.root.AddComponent<AudioSource>(a => { a.generator = new EngineSynth(); a.spatialBlend = 1; });
        var wind = bike.root.AddComponent<AudioSource>(a => { a.generator = new WindSynth(); a.spatialBlend = 1; });
        r.sound = bike.root.AddComponent<Sound>(s =>
        {
            s.engineSource = engine;
            s.windSource = wind;
            s.thrustScript = bike.thrust;
            s.orientationScript = bike.orientation;
            s.strafeScript = bike.strafe;
            s.inputScript = bike.input;
            s.bikeUpgraded = upgraded;
            s.rb = bike.rb;
            s.hoverScripts = bike.engines;
        });
        bike.condition.soundScript = r.sound;

        var p = r.pauseMenu;
        p.bike = bike.root;
        p.trackScript = track;
        p.bikeCondition = bike.condition;
        p.gasPedal = riding.gas;
        p.orientationScript = bike.orientation;
        p.trackCheckerScript = bike.trackChecker;
        p.inputDispatcherScript = bike.input;
        p.strafeScript = bike.strafe;
        p.laserScript = bike.fire;
        p.engineSound = r.sound;
        p.rbPlayer = bike.rb;

        clock.wreckCause = () => bike.condition.wreckCause.WreckLine;
        clock.onTime = track.IsOnTime;
        bike.condition.pauseMenu = r.pauseScreen;
        bike.condition.goRepairButton = r.repair.gameObject;
        bike.condition.closeOverlay = clock.ClosePauseMenu;
        r.repair.onClick.AddListener(bike.condition.OnRepairBike);

        r.pauseMenu.gameObject.AddComponent<InstantRestart>(x =>
        {
            x.bindings = riding.bindings;
            x.pauseRestart = r.restart;
            x.finishRestart = r.finishRestart;
            x.finishScreen = r.finishScreen;
        });
        // The pedals and buttons are a phone's: the keys and the pad work them unseen until a touch shows them.
        var onScreen = riding.gas.transform.parent!.gameObject.AddComponent<OnScreenControls>(c =>
            c.controls = [riding.brake.gameObject, riding.strafe.gameObject, riding.gas.gameObject, riding.fire.gameObject]);
        // The hints teach a player; a race the autopilot drives has none. They keep under the clock as it grows.
        var overlayCanvas = r.time.GetComponentInParent<Canvas>();
        if (riding.autopilot == null) r.pauseMenu.gameObject.AddComponent<FirstRaceHints>(h =>
            {
                h.bindings = riding.bindings;
                h.top = RaceHud.hintTop;
                h.strafing = () => bike.input.strafe;
                h.pedalsShown = () => onScreen.isShown;
                h.maxScale = hintScaleLimit;
                h.stackScale = () => overlayCanvas?.uiScale ?? 1;
                h.givesWay = hintGivesWay;
                h.strafeToggles = static () => AccessSettings.Load().toggleStrafe;
            });
        r.pauseMenu.gameObject.AddComponent<CameraViews>(v =>
        {
            v.bindings = riding.bindings;
            v.followCamera = riding.followCamera;
            v.bikeCamera = riding.followCamera.GetComponent<BikeCamera>();
            v.stillCamera = riding.staticCamera;
            v.finishScreen = r.finishScreen;
        });
        return r;
    }

    /// <summary>
    /// The pause overlay, the finish screen and the clock display over a race timer, filled by its
    /// presenter, with the pause menu's actions on their buttons. <see cref="Build"/> adds what
    /// needs the bike and the course: the repair, the restart's reset, the engine sound.
    /// </summary>
    public static Refs Screens(RaceClockOverlay clock, AudioSource music)
    {
        var r = new Refs { clock = clock };
        var timer = clock.lapTimer;
        var canvas = UiFactory.Canvas("Race Overlay", overlayOrder);
        FocusNavigator.Ensure(clock.bindings);

        // ---- Pause overlay ----
        var (pause, box) = Screen(canvas.transform, "Pause Screen", new Vector2(760, 540));
        r.pauseScreen = pause.gameObject;
        r.pauseBox = box;
        var title = Label(box.transform, "Title", RaceClockOverlay.pausedTitle, 40, new Vector2(0, -36), new Vector2(700, 50));
        title.bold = true;
        // Over a wreck, what ended the race; the lines below keep their place on a normal pause.
        var cause = Label(box.transform, "Wreck Cause", "", UiTheme.fontSize, new Vector2(0, -82), new Vector2(700, 36), UiTheme.warning);
        cause.gameObject.SetActive(false);
        var level = Label(box.transform, "Level", "", UiTheme.fontSize, new Vector2(0, -126), new Vector2(700, 36));
        var limit = Label(box.transform, "Time To Win", "", UiTheme.smallSize, new Vector2(-170, -164), new Vector2(340, 30), UiTheme.textDim);
        var prize = Label(box.transform, "Reward", "", UiTheme.smallSize, new Vector2(170, -164), new Vector2(340, 30), UiTheme.textDim);
        var thisRace = Label(box.transform, "This Race", "", UiTheme.smallSize, new Vector2(-170, -200), new Vector2(300, 180));
        thisRace.alignment = TextAnchor.UpperLeft;
        var best = Label(box.transform, "Pers. Best", "", UiTheme.smallSize, new Vector2(170, -200), new Vector2(300, 180));
        best.alignment = TextAnchor.UpperLeft;
        // The ad repair comes and goes with its ad: the row keeps whatever it shows centred.
        var repairRow = CentredRow(box.transform, "Repair Row", 130, new Vector2(700, 56), 20);
        r.repair = UiFactory.Button(repairRow, "Repair", "", size: new Vector2(460, 56), color: UiTheme.warning);
        r.adRepair = UiFactory.Button(repairRow, "Ad Repair", "Repair for an ad", size: new Vector2(220, 56), color: UiTheme.accentDark);
        r.resume = Row(box.transform, "Resume", 0, UiTheme.accent);
        r.restart = Row(box.transform, "Restart", 1, UiTheme.panelLight);
        r.menu = Row(box.transform, "Menu", 2, UiTheme.panelLight);
        r.options = Row(box.transform, "Options", 3, UiTheme.panelLight);
        // Back resumes, as the pause key does (and, like it, not over a wreck).
        pause.gameObject.AddComponent<FocusGroup>(g => g.onBack = () => { if (!LapTimer.lockMenu) r.resume.Press(); }).Add(r.resume, r.restart, r.menu, r.options, r.repair, r.adRepair);
        pause.gameObject.SetActive(false);

        // ---- Finish screen ----
        var (finish, fbox) = Screen(canvas.transform, "Finish Screen", new Vector2(860, 500));
        r.finishScreen = finish.gameObject;
        r.finishBox = fbox;
        var slide = fbox.gameObject.AddComponent<SlideIn>();
        r.outcome = Label(fbox.transform, "Outcome", "", 52, new Vector2(0, -44), new Vector2(640, 70));
        r.outcome.bold = true;
        r.raceTime = Label(fbox.transform, "Race Time", "", UiTheme.fontSize, new Vector2(0, -124), new Vector2(640, 40));
        var rewardIcon = Label(fbox.transform, "Reward Label", "Reward", UiTheme.smallSize, new Vector2(-70, -176), new Vector2(160, 40), UiTheme.textDim);
        rewardIcon.alignment = TextAnchor.MiddleRight;
        r.reward = Label(fbox.transform, "Reward", "", UiTheme.fontSize, new Vector2(100, -176), new Vector2(160, 40), UiTheme.warning);
        r.reward.alignment = TextAnchor.MiddleLeft;
        r.reward.bold = true;
        var pb = Label(fbox.transform, "Personal Best", "New personal best!", UiTheme.fontSize, new Vector2(0, -226), new Vector2(640, 40), UiTheme.accent);
        pb.bold = true;
        pb.gameObject.SetActive(false);
        // "Next Level" shows after a win only; the others close up around the middle without it.
        var buttons = CentredRow(fbox.transform, "Buttons", 40, new Vector2(820, 72), 15);
        r.finishButtons = buttons.gameObject;
        r.next = FinishButton(buttons, "Next Level", UiTheme.accent);
        r.finishRestart = FinishButton(buttons, "Restart", UiTheme.panelLight);
        r.finishMenu = FinishButton(buttons, "Menu", UiTheme.panelLight);
        buttons.gameObject.AddComponent<FocusGroup>().Add(r.next, r.finishRestart, r.finishMenu);
        buttons.gameObject.SetActive(false);
        var coin = finish.gameObject.AddComponent<AudioSource>(a =>
        {
            a.clip = SoundLibraryClip("coin");
            // It rings over the success sting: together they stay below full scale.
            a.volume = 0.6f;
            a.ignoreListenerVolume = true;
        });
        var feedback = finish.gameObject.AddComponent<MenuFeedbackSound>(m =>
        {
            m.asCoin = coin;
            m.buttons = buttons.gameObject;
        });
        finish.gameObject.SetActive(false);

        // ---- Clock display, above both screens, under the distance bar ----
        r.time = Label(canvas.transform, "Race Time", LapTimer.FormatTime(0), UiTheme.fontSize, Vector2.Zero, new Vector2(360, 44));
        r.time.bold = true;
        r.time.outlineWidth = 2;
        r.time.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -RaceHud.clockTop), new Vector2(360, 44));
        // Two lines when the ghost's gap follows the split.
        r.comparison = Label(canvas.transform, "Comparison", "", UiTheme.smallSize, Vector2.Zero, new Vector2(760, 48));
        r.comparison.outlineWidth = 2;
        r.comparison.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -RaceHud.splitTop), new Vector2(760, 48));
        r.comparison.gameObject.SetActive(false);

        r.pauseMenu = timer.gameObject.AddComponent<PauseMenu>(p =>
        {
            p.adSettings = AdSettings.Load();
            p.lapTimerScript = timer;
            p.pauseScreen = r.pauseScreen;
            p.finishScreen = r.finishScreen;
            p.goAdRepairButton = r.adRepair.gameObject;
            p.asMusic = music;
        });

        clock.textSizePercent = 0.055f;
        clock.textTime = r.time;
        clock.textComparison = r.comparison;
        clock.textThisRace = thisRace;
        clock.textBest = best;
        clock.textTitle = title;
        clock.textWreckCause = cause;
        clock.textOutcome = r.outcome;
        clock.textReward = r.reward;
        clock.textLevel = level;
        clock.textTimeToWin = limit;
        clock.textRewardOverlay = prize;
        clock.textRepairButton = r.repair.label;
        clock.goPersonalBest = pb.gameObject;
        clock.pauseScreen = r.pauseScreen;
        clock.finishScreen = r.finishScreen;
        clock.goRepairButton = r.repair.gameObject;
        clock.resumeButton = r.resume;
        clock.goAdRepairButton = r.adRepair.gameObject;
        clock.goNextButton = r.next.gameObject;
        clock.slideIn = slide;
        clock.clipSuccess = RaceSounds.Success();
        clock.clipFailure = RaceSounds.Failure();
        clock.asMusic = music;
        clock.asCoin = coin;
        clock.pauseMenuScript = r.pauseMenu;
        clock.menuFeedbackSound = feedback;
        timer.RaceDecided += _ => r.raceTime.text = "Race time " + LapTimer.FormatTime(LapTimer.elapsedTime);

        r.resume.onClick.AddListener(clock.ClosePauseMenu);
        r.restart.onClick.AddListener(() => { clock.ClosePauseMenu(); r.pauseMenu.RestartScene(); });
        r.menu.onClick.AddListener(r.pauseMenu.LoadMainMenuSceneButtonPressed);
        r.options.onClick.AddListener(ShowOrHideOptions);
        r.adRepair.onClick.AddListener(r.pauseMenu.UserChoseRewAd);
        // The next level waits in the menu, which shows it once the race has unlocked it.
        r.next.onClick.AddListener(r.pauseMenu.LoadMainMenuSceneButtonPressed);
        r.finishRestart.onClick.AddListener(r.pauseMenu.RestartScene);
        r.finishMenu.onClick.AddListener(r.pauseMenu.LoadMainMenuSceneButtonPressed);
        return r;
    }

    /// <summary>The carried-over panel, over the pause overlay it was opened from: the button opens it or closes it again.</summary>
    static void ShowOrHideOptions()
    {
        // A reference to a destroyed object need not be null, so both states are checked. Without
        // a live panel the button does nothing.
        var panel = LoadProgress.canvasOptions;
        if (panel == null || panel.IsDestroyed) return;
        var canvas = panel.GetComponent<Canvas>();
        // Raises the panel to at least 30 + 10 = 40 and never lowers it: an order of 5 becomes 40,
        // while 50 stays 50. Repeated presses therefore do not push it higher.
        if (canvas != null) canvas.sortingOrder = Math.Max(canvas.sortingOrder, overlayOrder + 10);
        var options = panel.GetComponent<Options>();
        if (options == null) return;
        panel.GetComponent<AudioSource>()?.Play();
        // Asks the panel for its state and keeps no flag here, so the toggle stays right even if
        // the panel was closed by other means.
        if (options.isShown) options.Close();
        else options.Open();
    }

    /// <summary>A full-screen shade with its card, placed below the clock and the split comparison.</summary>
    static (Image shade, Panel card) Screen(Transform parent, string name, Vector2 size)
    {
        // The card is a child of the shade, so switching the shade's object on or off takes the
        // card and everything on it along.
        var back = UiFactory.Image(parent, name, color: shade);
        back.rectTransform.Fill();
        var box = UiFactory.Panel(back.transform, "Panel", size, card);
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -50), size);
        box.outlineColor = Color.FromHex("#FFFFFF1A");
        box.outlineWidth = 2;
        return (back, box);
    }

    /// <summary>
    /// Matches the file name exactly and throws if no entry has it, so a misspelt name fails while
    /// the scene is being built.
    /// </summary>
    static AudioClip SoundLibraryClip(string file) => SoundLibrary.all.First(s => s.file == file).make();

    static Text Label(Transform parent, string name, string text, float size, Vector2 position, Vector2 box, Color? color = null)
    {
        // Positions count from the parent's top centre, so a negative y goes down. The text
        // ignores the pointer, so it cannot catch clicks meant for a button beneath it. Alignment
        // starts centred; callers that need another set it afterwards.
        var t = UiFactory.Text(parent, name, text, size, TextAnchor.MiddleCenter, box, color);
        t.raycastTarget = false;
        t.rectTransform.Place(new Vector2(0.5f, 1), position, box);
        return t;
    }

    /// <summary>One of the overlay's four buttons along its foot.</summary>
    static Button Row(Transform parent, string label, int index, Color color)
    {
        // A step of 180 for buttons 168 wide leaves gaps of 12. Indices 0 to 3 give x = -270, -90,
        // 90 and 270, which is symmetric about the middle; a fifth button would need a new start
        // and step.
        var size = new Vector2(168, 60);
        var b = UiFactory.Button(parent, label, label, size: size, color: color);
        b.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-270 + index * 180, 40), size);
        return b;
    }

    /// <summary>
    /// Sets no position, because the row's layout group does that. Three buttons take 3 × 200 + 2 ×
    /// 15 = 630 of the row's 640.
    /// </summary>
    static Button FinishButton(Transform row, string label, Color color) =>
        UiFactory.Button(row, label, label, size: new Vector2(200, 64), color: color);

    /// <summary>A row along a card's foot that lines up its shown buttons around the middle.</summary>
    static Transform CentredRow(Transform parent, string name, float bottom, Vector2 size, float spacing)
    {
        // Children are added later by the caller, and the layout group places them. With the ad
        // repair hidden, for instance, the 460 wide repair button stands alone in the middle of
        // its 700 wide row.
        var row = UiFactory.Rect(parent, name, size);
        row.Place(new Vector2(0.5f, 0), new Vector2(0, bottom), size);
        row.gameObject.AddComponent<LayoutGroup>(g =>
        {
            g.vertical = false;
            g.spacing = spacing;
        });
        return row.transform;
    }
}
