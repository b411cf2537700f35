/*
 * Assembles the menu in steps, handing back a progress fraction after each so the caller can go on
 * between them. One MenuRefs object is the shared state: BuildWorld fills in the 3D objects,
 * materials and audio, AddAnimations the two animators, and AddComponents the behaviours that read
 * them, so these must run in that order. Afterwards the scene lives on callbacks: PlanetChanger
 * calls ApplyLook when a planet's look is wanted and ShowRouteMap when its route preview changes,
 * and ClickDetector asks IsOverPlanet about screen points. At the end, AddComponents decides from
 * the Launch whether the menu starts a race by itself, waits to start a demo, or does neither.
 */
using System.Numerics;
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;
using Hoverline.art.models;
using Hoverline.art.sounds;
using Hoverline.art.textures;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;
using Hoverline.terrain;
using Hoverline.tools;
using Hoverline.ui;
using Hoverline.work;

namespace Hoverline.scenes;

/// <summary>
/// Builds the menu scene: the turntable with its planets, the route object with the selected map,
/// the widgets, and the components that run them, wired together.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Builds the menu for this launch; <paramref name="built"/> gets the wired objects once the
    /// scene is complete (tools and tests drive the menu through them). With <paramref name="raceLaunch"/>,
    /// which says what the next race is, the menu starts a demo race after a spell without input.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene, Launch launch, Action<MenuRefs>? built = null, Action<Launch>? raceLaunch = null)
    {
        _ = scene;
        // Build is an iterator, so this check runs when the caller asks for the first step, not
        // when Build is called.
        ArgumentNullException.ThrowIfNull(launch);
        // The stopwatch runs on across the yields, so menuBuildMs also counts the time the caller
        // spends between steps.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var values = MenuValues.Load();
        var routeSettings = RouteSettings.Load();
        // The fractions only rise, from 0.1 to 1. Work between two yields runs in one go, and a
        // caller that stops early never gets the built callback.
        yield return 0.1f;

        var sprites = new MenuSprites(values);
        yield return 0.4f;
        var bindings = DesktopKeys.Ensure().bindings;
        var ui = MenuLayout.Build(sprites, bindings);
        yield return 0.6f;

        // Starts with three members set. The steps below fill in the rest, so a member read before
        // its step has run is still empty.
        var r = new MenuRefs { values = values, sprites = sprites, ui = ui };
        BuildWorld(r);
        yield return 0.8f;

        _ = new SceneObject("Data Requester").AddComponent<ThreadedDataRequester>();
        // The grid and the pathfinder are written straight into r; PlanetChanger gets both later,
        // and ShowRouteMap reads heights and bounds from the same grid.
        r.routeObject = RouteObject.Create(routeSettings, out r.grid, out r.pathfinder);
        var mapObject = new SceneObject("SelectedMap", r.routeObject.transform) { tag = "SelectedMap" };
        r.selectedMap = mapObject.AddComponent<SelectedMap>();

        // Shown once an ad has loaded and the device is online.
        ui.adButton.gameObject.SetActive(false);
        ui.canvasLoad.AddComponent<SceneGameObjectReferences>(x => x.goCanvasOptions = ui.optionsRoot);
        // Must come before AddComponents, which copies the two animators into PlanetChanger and
        // MainMenu; set later, they would be passed on empty.
        AddAnimations(r);
        FocusNavigator.Ensure(bindings);
        AddComponents(r, routeSettings, launch, bindings, raceLaunch);
        RunStats.Set("menuBuildMs", Math.Round(clock.Elapsed.TotalMilliseconds, 1));
        // Called before the last yield, so whoever sees progress 1 can already use the refs.
        // GameScenes keeps them and reads the planet changer's plan when the race loads.
        built?.Invoke(r);
        yield return 1f;
    }

    // ---- 3D: turntable, planets, ground ----

    static void BuildWorld(MenuRefs r)
    {
        var lit = Shader.Find("lit");
        var turntable = new SceneObject("Turntable");
        r.turntable = turntable.transform;
        var ground = new SceneObject("Ground", turntable.transform);
        r.groundMesh = MenuModels.Ground();
        r.ground = ground;
        ground.AddComponent<MeshFilter>(f => f.mesh = r.groundMesh);
        r.groundRenderer = ground.AddComponent<MeshRenderer>();
        var planetMaterial = new Material(lit) { name = "planet" };
        var shell = MenuModels.AtmosphereShell();
        // The index ties together the look, planet, mesh, sky and ground material, and ApplyLook
        // uses the same index. The values must hold at least three planets, or this loop throws;
        // further ones are ignored.
        for (int i = 0; i < 3; i++)
        {
            var look = r.values.planets[i];
            var planet = new SceneObject(look.name, turntable.transform);
            // The three planets share this one spot, so the view relies on a single one being
            // active. Nothing here hides the others; PlanetChanger gets the array as planetModels.
            planet.transform.localPosition = new Vector3(0, PlanetHeight, 0);
            // The scale carries down to the children: the atmosphere's own 1.07 comes to 1.07 ×
            // 1.18, about 1.26, which keeps it just outside a planet of 1.18.
            planet.transform.localScale = new Vector3(PlanetRadius);
            r.planetMeshes[i] = MenuModels.Planet(look);
            planet.AddComponent<MeshFilter>(f => f.mesh = r.planetMeshes[i]);
            // One material serves all three planets, so their differences come from the mesh made
            // from each look; a change to this material shows on all of them.
            planet.AddComponent<MeshRenderer>(m => m.material = planetMaterial);
            // The planet tap is a ray against this collider.
            planet.AddComponent<SphereCollider>(c => c.radius = 1.08f);
            planet.AddComponent<PlanetIdle>();
            r.planets[i] = planet;
            var rimColour = Color.FromHex(look.skyHorizon);
            // The rim takes its colour from the planet's horizon, so unlike the planet material it
            // is made once per planet. Only the alpha, 0.6, is the same for all.
            var rim = new Material(Shader.Find("atmosphere")) { name = look.name + " atmosphere", color = new Color(rimColour.r, rimColour.g, rimColour.b, 0.6f) };
            var atmosphere = new SceneObject("Atmosphere", planet.transform);
            atmosphere.transform.localScale = new Vector3(1.07f);
            atmosphere.AddComponent<MeshFilter>(f => f.mesh = shell);
            atmosphere.AddComponent<MeshRenderer>(m => { m.material = rim; m.renderQueue = 3000; });

            // Sky and ground materials are made for all planets up front, so ApplyLook only swaps
            // references when the planet changes.
            var sky = new Material(Shader.Find("sky")) { name = look.name + " sky" };
            sky.SetColor("skyTopColor", Color.FromHex(look.skyTop));
            sky.SetColor("skyHorizonColor", Color.FromHex(look.skyHorizon));
            sky.SetColor("skyBottomColor", Color.FromHex(look.groundRim));
            sky.SetFloat("sunSize", 0.03f);
            // A soft gradient: the zenith colour reaches well down towards the horizon.
            sky.SetFloat("horizonSharpness", 1.4f);
            r.skyMaterials[i] = sky;
            r.groundMaterials[i] = new Material(lit) { name = look.name + " ground", color = Color.FromHex(look.ground) };
        }

        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quat.Euler(42f, -40f, 0f);
        r.sun = sun.AddComponent<Light>(l => l.intensity = 1.05f);
        // RenderSettings is shared beyond this scene, which is why MainMenu is given
        // RenderSettings.Reset to call on leaving.
        RenderSettings.sun = r.sun;
        RenderSettings.fog = true;
        // The planet's centre is about 6.6 from the camera and its far side about 7.8, so with a
        // start at 9 the fog leaves the planet clear and takes in only what lies further back.
        RenderSettings.fogStartDistance = 9f;
        RenderSettings.fogEndDistance = 26f;

        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        // The planet sits between the level card and the upgrade panel, a little left of the centre.
        var target = new Vector3(0.66f, PlanetHeight - 0.1f, 0f);
        // The camera aims 0.66 to the right of the planet, which is what moves the planet left on
        // screen. 2.1 up and 6.3 back gives a downward view of about 18 degrees; changing the
        // offset also changes the distance the fog range relies on.
        cam.transform.position = target + new Vector3(0, 2.1f, -6.3f);
        cam.transform.LookAt(target);
        r.camera = cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f;
            c.nearClipPlane = 0.1f;
            c.farClipPlane = 200f;
        });
        cam.AddComponent<AudioListener>();

        // The music is made when it is first mixed: ahead of that on a worker where a device plays it,
        // not at all in a headless menu that nobody hears.
        var menuMusic = AudioClip.Deferred("menu music", MenuSounds.MenuMusicFrames, 1, MenuSounds.SampleRate, MenuSounds.MenuMusic);
        var loadingMusic = AudioClip.Deferred("loading music", MenuSounds.LoadingMusicFrames, 1, MenuSounds.SampleRate, MenuSounds.LoadingMusic);
        // Reading samples.Length is what makes a deferred clip produce its sound; the number
        // itself is thrown away.
        if (AudioMixer.deviceDriven)
            foreach (var clip in new[] { menuMusic, loadingMusic }) WorkExecutor.current.Run(() => clip.samples.Length, static _ => { });
        var audio = new SceneObject("Menu Audio");
        r.menuMusic = audio.AddComponent<AudioSource>(a =>
        {
            a.clip = menuMusic;
            a.loop = true;
            a.volume = 0.55f;
            a.playOnAwake = true;
        });
        // The loading music goes with the loading screen into the race, which stops it at the start.
        r.loadingMusic = r.ui.canvasLoad.AddComponent<AudioSource>(a =>
        {
            // No playOnAwake here, unlike the menu music: MainMenu starts this source through
            // playLoadingMusic.
            a.clip = loadingMusic;
            a.loop = true;
            a.volume = 0.5f;
        });
        // One source for the menu's short sounds. It holds no clip, as callers pass theirs to
        // PlayOneShot, so clicks and coins share this volume.
        r.effects = audio.AddComponent<AudioSource>(a => a.volume = 0.8f);
        r.clickClip = AudioClip.Create("click", MenuSounds.Click(), 1, MenuSounds.SampleRate);
        r.coinClip = AudioClip.Create("coin", MenuSounds.Coin(), 1, MenuSounds.SampleRate);
    }

    /// <summary>True when the screen point's ray from the camera hits the shown planet's collider.</summary>
    static bool IsOverPlanet(MenuRefs r, Vector2 screen)
    {
        var (origin, dir) = r.camera.ScreenPointToRay(screen);
        // The ray stops at the first collider within 100, so anything with a collider in front of
        // the planet blocks the tap. The hit object itself must be in r.planets; a hit on a child
        // object would not count.
        return Physics.Raycast(origin, dir, out var hit, 100f) && hit.collider != null && Array.IndexOf(r.planets, hit.collider.gameObject) >= 0;
    }

    /// <summary>Where the planet floats over the turntable and how big it is, metres.</summary>
    public const float PlanetHeight = 1.75f, PlanetRadius = 1.18f;

    // ---- Animations: the menu fade and the loading screen ----

    static void AddAnimations(MenuRefs r)
    {
        var ui = r.ui;
        var fade = new AnimatorController("menu fade");
        fade.AddState("Idle");
        fade.AddState("FadeIn", new AnimationClip("fade in").SetCurve("", ClipProperty.Alpha, Curve.Linear(0, 0, 0.45f, 1)));
        fade.AddParameter("Fade", AnimatorParameterType.Trigger);
        // The transition starts from any state, so a new trigger can start the fade again even
        // while FadeIn is the current state. PlanetChanger and MainMenu are both given this
        // animator.
        fade.AddAnyStateTransition("FadeIn").If("Fade");
        r.fadeAnimator = ui.fadeObject.AddComponent<Animator>(a => a.runtimeAnimatorController = fade);

        // The loading screen: fades in when the race scene starts loading, out once the race is ready
        // ("Fade"), and snaps back on a restart ("Insta").
        var load = new AnimatorController("loading screen");
        // No transition leads to FadeIn, so it is reached only as the state the animator starts
        // in; the two triggers lead to the other states.
        load.AddState("FadeIn", new AnimationClip("load in").SetCurve("", ClipProperty.Alpha, Curve.Linear(0, 0, 0.5f, 1)));
        load.AddState("FadeOut", new AnimationClip("load out").SetCurve("", ClipProperty.Alpha, Curve.Linear(0, 1, 0.8f, 0)));
        load.AddState("Shown", new AnimationClip("load shown").SetCurve("", ClipProperty.Alpha, Curve.Constant(0, 0.1f, 1)));
        load.AddParameter("Fade", AnimatorParameterType.Trigger);
        load.AddParameter("Insta", AnimatorParameterType.Trigger);
        load.AddAnyStateTransition("FadeOut").If("Fade");
        load.AddAnyStateTransition("Shown").If("Insta");
        r.loadAnimator = ui.loadBackdropGroup.AddComponent<Animator>(a =>
        {
            a.runtimeAnimatorController = load;
            // Unscaled time keeps the fades moving while the game's time scale is zero.
            a.updateMode = AnimatorUpdateMode.UnscaledTime;
        });
        // Left enabled, the animator would play its opening FadeIn over the menu. MainMenu
        // receives it as fadeController.
        r.loadAnimator.enabled = false;
    }

    // ---- Components and their wiring ----

    static void AddComponents(MenuRefs r, RouteSettings routeSettings, Launch launch, ControlBindings bindings, Action<Launch>? raceLaunch)
    {
        // Components are added in the order they need each other: swipe, tap detector, planet
        // changer, upgrades, main menu, then keys. Button listeners come last, because they bind
        // to methods of objects that must already exist.
        var ui = r.ui;
        var v = r.values;
        var logic = new SceneObject("Menu Logic");
        // The options panel hides itself when made; the main menu, made after it, shows it again.
        var optionsWindow = ui.optionsRoot.transform.GetChild(0).gameObject;
        // The panel travels into the race: its click goes with it.
        var optionsClick = ui.optionsRoot.AddComponent<AudioSource>(a => a.clip = r.clickClip);
        var options = ui.optionsRoot.AddComponent<Options>(o =>
        {
            o.asClick = optionsClick;
            o.panel = optionsWindow;
            o.goOptionsButton = ui.optionsButton.gameObject;
            o.asMusic = r.menuMusic;
            o.asMusicLoading = r.loadingMusic;
            o.sliderMusic = ui.musicSlider;
            o.sliderSound = ui.soundSlider;
            o.toggleLockTrack = ui.lockTrackToggle;
            o.window = ui.optionsBox;
            o.rowsBelowLockTrack = ui.optionsRowsBelowLockTrack;
            o.controls = ui.controls;
            o.access = ui.access;
        });

        logic.AddComponent<ScreenFit>(f =>
        {
            f.canvases = new[] { ui.menuCanvas, ui.dialogCanvas, ui.optionsRoot.GetComponent<Canvas>()!, ui.canvasLoad.GetComponent<Canvas>()! };
            f.view = r.camera;
            // Copies the 50 degrees set in BuildWorld as a plain number, so later changes to the
            // camera's field of view do not alter this base.
            f.fieldOfView = r.camera.fieldOfView;
        });

        r.swipe = logic.AddComponent<Swipe>(s =>
        {
            s.swipeDistanceInches = v.swipeDistanceInches;
            s.horizontal = true;
        });

        r.clickDetector = logic.AddComponent<ClickDetector>(c =>
        {
            c.swipe = r.swipe;
            c.upgradePanel = ui.upgradePanel;
            c.playButton = ui.playButton.gameObject;
            c.levelNavigation = ui.levelNavigation;
            c.playButtonSound = () => r.effects.PlayOneShot(r.clickClip);
            c.isOverPlanet = p => IsOverPlanet(r, p);
        });

        r.planetChanger = logic.AddComponent<PlanetChanger>(p =>
        {
            p.turnAngle = v.turnAngle;
            p.turnBackSpeed = v.turnBackSpeed;
            p.turnSpringCurve = v.turnSpringCurve;
            p.swipe = r.swipe;
            p.planetTap = r.clickDetector;
            p.planetNames = ui.planetNames;
            p.planetModels = r.planets;
            p.turntable = r.turntable;
            p.fadeImage = ui.fadeImage;
            p.fadeObject = ui.fadeObject;
            p.fadeAnimation = r.fadeAnimator;
            p.levelText = ui.levelText;
            p.rewardText = ui.rewardText;
            p.terrainText = ui.terrainText;
            p.distanceText = ui.distanceText;
            p.timeText = ui.timeText;
            p.selectedMap = r.selectedMap;
            p.fastForwardButton = ui.fastForwardButton.gameObject;
            p.loadingBackground = ui.loadBackdrop;
            p.planetSprites = r.sprites.planets;
            p.pathfinder = r.pathfinder;
            p.grid = r.grid;
            p.minTrimmedRouteLength = routeSettings.minTrimmedRouteLength;
            // PlanetChanger decides when, and this class decides what changes. The index it passes
            // must be 0 to 2, as it goes straight into the arrays filled by BuildWorld.
            p.applyPlanetLook = i => ApplyLook(r, i);
            p.onPreviewChanged = () => ShowRouteMap(r);
        });
        // The two components refer to each other, so the detector's side can be set only now;
        // until this line its planetChanger is unset.
        r.clickDetector.planetChanger = r.planetChanger;
        // Under the time limit, beside the route map, clear of the card's bottom button.
        var medalRow = MedalRow.Build(ui.levelCard, "Medals", new Vector2(168, 128), vertical: true, fontSize: 20);
        medalRow.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -314), new Vector2(168, 128));
        medalRow.gameObject.SetActive(false);
        Button? ghostPick = null;
        // Without a ghost choice no picker is made and ghostPick stays null, which the focus group
        // step further down checks for.
        if (launch.ghostChoice != null)
        {
            // Beside the planet's name at the card's top, clear of the level's number below.
            var pick = ghostPick = UiFactory.Button(ui.levelCard, "Ghost Picker", "", size: new Vector2(240, 36), color: UiTheme.panelLight);
            if (pick.label != null)
            {
                // One line: a long ghost file's name shrinks rather than spilling out of the button.
                pick.label.fontSize = 18;
                pick.label.wrap = false;
                pick.label.bestFit = true;
                pick.label.minFontSize = 13;
            }
            pick.rectTransform.Place(new Vector2(1, 1), new Vector2(-20, -18), new Vector2(240, 36));
            logic.AddComponent<GhostPicker>(g =>
            {
                g.planetChanger = r.planetChanger;
                g.button = pick;
                g.choice = launch.ghostChoice;
                g.authorTimes = launch.authorTimes;
            });
        }
        logic.AddComponent<LevelMedals>(m =>
        {
            m.planetChanger = r.planetChanger;
            m.row = medalRow;
            // May be null, when the launch carries no author times. GhostPicker and StatsPanel are
            // given the same object.
            m.authorTimes = launch.authorTimes;
            m.values = MedalValues.Load();
        });

        r.upgrades = ui.upgradePanel.AddComponent<BikeUpgrades>(b =>
        {
            // A copy, so that changes the component makes to its prices cannot reach the shared
            // menu values.
            b.levelToPrice = (int[])v.levelToPrice.Clone();
            // The projection also fills b.valueTexts as a side effect. ToArray makes it run here,
            // exactly once; left as a lazy query, the texts would be missing until something
            // enumerated it.
            b.categories = MenuLayout.Categories.Select(cat =>
            {
                var row = ui.rows[cat];
                row.slider.maxValue = v.upgradeSliderMax;
                b.valueTexts[cat] = row.value;
                return new BikeUpgrades.CategoryWidgets
                {
                    name = cat, slider = row.slider, plus = row.plus, plusImage = row.plusImage,
                    minus = row.minus, minusImage = row.minusImage, confirmDialog = ui.confirmDialogs[cat],
                };
            }).ToArray();
            b.confirmationContainer = ui.confirmationContainer;
            b.priceTag = ui.priceTag;
            b.confirmButton = ui.confirmButton.gameObject;
            b.useDiamondsDialog = ui.useDiamondsDialog;
            b.useDiamondsText = ui.useDiamondsText;
            b.notEnoughDialog = ui.notEnoughDialog;
            b.notEnoughText = ui.notEnoughText;
            b.missingText = ui.missingText;
            b.coinsText = ui.upgradeCoinText;
            b.diamondsText = ui.upgradeDiamondText;
            // These two and the two above are the same widgets MainMenu gets as coinText,
            // diamondText, coinText2 and diamondText2. Both components can write the balances, so
            // a replaced widget has to be changed in both places.
            b.menuCoinsText = ui.coinText;
            b.menuDiamondsText = ui.diamondText;
        });

        r.mainMenu = logic.AddComponent<MainMenu>(m =>
        {
            m.adSettings = AdSettings.Load();
            m.mainMenuPanel = ui.mainMenuPanel;
            m.loadingSlider = ui.loadSlider;
            m.fadeObject = ui.fadeObject;
            m.fadeAnimator = r.fadeAnimator;
            // Despite the similar names, fadeController drives the loading screen, while
            // fadeAnimator above drives the menu fade.
            m.fadeController = r.loadAnimator;
            m.coinText = ui.coinText;
            m.diamondText = ui.diamondText;
            m.saveNotice = ui.saveNotice;
            m.saveNoticeBar = ui.saveNoticeBar;
            m.coinText2 = ui.upgradeCoinText;
            m.diamondText2 = ui.upgradeDiamondText;
            m.ratePrompt = ui.ratePrompt;
            m.optionsPanel = ui.optionsRoot;
            m.canvasLoad = ui.canvasLoad;
            m.routeObject = r.routeObject;
            m.adButton = ui.adButton.gameObject;
            m.planetChanger = r.planetChanger;
            // Launch.quit is an empty action unless set, so a launch that leaves it alone needs no
            // null check here.
            m.quit = launch.quit;
            // The menu's fog, sky and sun are its own; the race scene starts from the defaults.
            m.onLeaving = RenderSettings.Reset;
            m.stopMenuMusic = r.menuMusic.Stop;
            m.playLoadingMusic = r.loadingMusic.Play;
            m.playCoinSound = () => r.effects.PlayOneShot(r.coinClip);
        });

        r.openRatePage = ui.ratePrompt.AddComponent<OpenRatePage>(o =>
        {
            o.playClickDetector = r.clickDetector;
            o.ratePrompt = ui.ratePrompt;
            o.openStorePage = () => StorePage.Open(r.values.storePageUrl);
            o.playClick = () => r.effects.PlayOneShot(r.clickClip);
        });
        for (int i = 0; i < 5; i++)
        {
            // Stars count from 1 and the arrays from 0, so index 4 is star 5. The copy also gives
            // each pass its own variable, whereas a lambda that captured i would share one across
            // the loop.
            int n = i + 1;
            r.stars[i] = ui.stars[i].gameObject.AddComponent<Starlight>(s =>
            {
                s.starNumber = n;
                s.stars = ui.stars;
                s.starLit = r.sprites.starLit;
                s.starOutline = r.sprites.starOutline;
                s.rateGameobject = ui.ratePrompt;
                s.playClickDetector = r.clickDetector;
                s.questionAfterFiveStars = ui.rateQuestion;
                s.playClick = () => r.effects.PlayOneShot(r.clickClip);
            });
        }


        r.arrows = logic.AddComponent<LevelArrows>(a =>
        {
            a.planetChanger = r.planetChanger;
            a.planetTap = r.clickDetector;
            a.previous = ui.previousButton.gameObject.AddComponent<CanvasGroup>();
            a.next = ui.nextButton.gameObject.AddComponent<CanvasGroup>();
            a.hint = ui.hintText;
            a.bindings = bindings;
        });

        r.keys = logic.AddComponent<MenuKeys>(k =>
        {
            k.planetTap = r.clickDetector;
            k.upgradePanel = ui.upgradePanel;
            k.ratePrompt = ui.ratePrompt;
            k.rateQuestion = ui.rateQuestion;
            k.options = options;
            k.stars = r.stars;
            k.bindings = bindings;
        });
        // Must run before AddStats and the ghost picker line below: both look up the main panel's
        // FocusGroup with a null-conditional call, so without the group their buttons would be
        // left out of key and pad navigation with no error.
        MenuKeys.AddFocusGroups(r);
        AddStats(r, launch);
        // Below the top bar's buttons, where the arrows come down onto the level card.
        if (ghostPick != null) ui.mainMenuPanel.GetComponent<FocusGroup>()?.Add(ghostPick);

        // Buttons
        ui.playButton.onClick.AddListener(r.mainMenu.PlayGame);
        ui.adButton.onClick.AddListener(r.mainMenu.UserChoseRewAd);
        // Without an allowance there are no caps and no clock on the ad buttons, though their
        // click handlers still work.
        if (launch.ads != null)
        {
            r.mainMenu.ads = launch.ads;
            var clock = r.mainMenu.gameObject.AddComponent<AdPlayClock>(c => c.ads = launch.ads);
            // The label is found by its child name "Text"; renaming that child in the layout makes
            // this line throw.
            clock.Add(ui.adButton, ui.adButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!, brief: true);
            clock.Add(ui.notEnoughAd, ui.notEnoughAd.transform.Find("Text")!.gameObject.GetComponent<Text>()!);
        }
        // Closes the dialog before asking for the ad, so it is not left open over what follows.
        ui.notEnoughAd.onClick.AddListener(() => { r.upgrades.CloseConfirmation(); r.mainMenu.UserChoseRewAd(); });
        ui.quitButton.onClick.AddListener(r.mainMenu.QuitGame);
        ui.optionsButton.onClick.AddListener(options.Open);
        ui.optionsClose.onClick.AddListener(options.OnExitClicked);
        // Escape and the pad's B leave at once; the button lets its click sound first.
        ui.optionsFocus.onBack = options.Close;
        ui.fastForwardButton.onClick.AddListener(r.planetChanger.FastForward);
        ui.previousButton.onClick.AddListener(r.arrows.Previous);
        ui.nextButton.onClick.AddListener(r.arrows.Next);
        ui.upgradeBackButton.onClick.AddListener(r.keys.CloseUpgrades);
        // cat and row are new in each pass of a foreach, so each handler keeps its own category.
        foreach (var cat in MenuLayout.Categories)
        {
            var row = ui.rows[cat];
            row.plus.onClick.AddListener(() => r.upgrades.OnButtonPlus(cat));
            row.minus.onClick.AddListener(() => r.upgrades.OnButtonMinus(cat));
        }
        ui.confirmButton.onClick.AddListener(r.upgrades.OnPurchaseConfirmClicked);
        ui.cancelButton.onClick.AddListener(r.upgrades.CloseConfirmation);
        ui.useDiamondsYes.onClick.AddListener(r.upgrades.OnYesUseDiamondsClicked);
        ui.useDiamondsNo.onClick.AddListener(r.upgrades.CloseConfirmation);
        ui.notEnoughClose.onClick.AddListener(r.upgrades.CloseConfirmation);
        ui.rateYes.onClick.AddListener(r.openRatePage.OnYesRate);
        ui.rateNo.onClick.AddListener(r.keys.CloseRatePrompt);
        ui.rateClose.onClick.AddListener(r.keys.CloseRatePrompt);

        if (launch.replayDesk != null && launch.session == null && !launch.demo) ReplayList.Build(logic, r, ui, launch.replayDesk);
        // At most one of three applies, in this order: a level from the launch, a replay waiting
        // to be watched, the idle demo. With level 7 and a replay waiting for level 3, the menu
        // starts 7. Launch.Used clears the level, so later menus fall through to the other two.
        if (launch.level is int level) logic.AddComponent<LevelAutoStart>(a => { a.level = level; a.menu = r; });
        // A replay asked for from the finish screen or the Replays list: its level is planned and shown in the viewer.
        else if (launch.replayDesk?.pendingLevel is int watchLevel) logic.AddComponent<LevelAutoStart>(a => { a.level = watchLevel; a.menu = r; });
        // A session of races drives its own menus; a demo would only get in its way.
        else if (raceLaunch != null && launch.session == null)
            logic.AddComponent<IdleWatch>(w =>
            {
                w.after = launch.demoAfterSeconds;
                w.menu = r;
                w.optionsWindow = optionsWindow;
                w.help = DesktopKeys.Ensure().help;
                w.startDemo = () =>
                {
                    // The race launch has to be set before PlayGame, because the race scene reads
                    // it when it loads. GameScenes puts the ordinary launch back at the next menu,
                    // so the demo lasts one race.
                    raceLaunch(launch.Demo());
                    r.mainMenu.PlayGame();
                };
            });
        // The script runs on through the race scene, so it lives on a kept object.
        if (!string.IsNullOrWhiteSpace(launch.keys))
        {
            // Launch.Used clears the keys for later menus, so the kept object is made once and no
            // second script runs beside it.
            var script = new SceneObject("Scripted Keys");
            SceneObject.KeepAcrossScenes(script);
            script.AddComponent<ScriptedKeys>(s => s.script = launch.keys!);
        }
    }

    /// <summary>The career stats: the top bar's button, reached by the keys and pad like its neighbours, and its window.</summary>
    static void AddStats(MenuRefs r, Launch launch)
    {
        var layout = StatsLayout.Build(r.ui, r.sprites, r.values);
        r.ui.mainMenuPanel.GetComponent<FocusGroup>()?.Add(layout.button);
        r.stats = layout.window.AddComponent<StatsPanel>(p =>
        {
            p.layout = layout;
            p.planetTap = r.clickDetector;
            p.authorTimes = launch.authorTimes;
            p.medalValues = MedalValues.Load();
            p.click = () => r.effects.PlayOneShot(r.clickClip);
        });
        layout.button.onClick.AddListener(r.stats.Open);
        layout.close.onClick.AddListener(r.stats.Close);
    }

    /// <summary>The route map of the level card: shown once the path is ready, hidden for a new level.</summary>
    static void ShowRouteMap(MenuRefs r)
    {
        var img = r.ui.routeMap;
        var path = r.planetChanger.curvePath;
        var mission = r.selectedMap.missionData;
        // Set before the readiness test, so the loading screen names the level even when no route
        // map can be drawn yet.
        if (mission != null) r.ui.loadTitle.text = "Level " + mission.level + "  -  " + mission.terrainType;
        var heights = r.grid.heightMap;
        // isPathReady is static, while the path and the heights belong to this menu's own objects,
        // so the flag alone is not enough.
        bool ready = PlanetChanger.isPathReady && path != null && heights != null;
        // Hidden first and shown again only on the last line, so an early return cannot leave the
        // previous level's map on the card.
        img.gameObject.SetActive(false);
        r.ui.routeHint.gameObject.SetActive(!ready);
        // A missing preview counts as not planning, so the hint then asks for a click on the
        // planet.
        bool planning = r.planetChanger.Preview is { isRunning: true };
        r.ui.routeHint.text = planning ? "Planning\nthe route..." : "Click the planet\nto plan the route";
        if (!ready || path == null || heights == null) return;
        var map = r.selectedMap;
        // The hint is already off at this point because ready is true, so returning here leaves
        // the card with neither map nor hint.
        if (map.textureData == null || map.noiseData == null || map.textureData.layers.Length == 0) return;
        // Alpha is forced to 1 so that a tint's own alpha does not reach the map.
        var layers = map.textureData.layers.Select(l => (l.startHeght, l.tint with { a = 1f })).ToArray();
        // The map is flat: world X stays X, and world Z becomes the second coordinate.
        var bl = r.grid.worldBottomLeft;
        // Loaded on each call instead of being held, so the colour-safe choice is looked up again
        // whenever the map is drawn.
        var palette = HudPalette.For(AccessSettings.Load().colourSafe, TrackValues.Load());
        img.sprite = MenuTextures.RouteMap(heights, new Vector2(bl.X, bl.Z), r.grid.gridWorldSize, path.evenlySpacedPoints,
            layers, map.noiseData.minHeight, map.noiseData.maxHeight, ends: (palette.routeStart, palette.routeFinish));
        r.ui.routeHint.gameObject.SetActive(false);
        img.gameObject.SetActive(true);
    }

    /// <summary>The planet's look on everything around it: sky, fog, light, ground and the accents of the widgets.</summary>
    static void ApplyLook(MenuRefs r, int planet)
    {
        var look = r.values.planets[planet];
        var accent = Color.FromHex(look.accent);
        r.ui.levelCardAccent.color = accent;
        foreach (var n in r.ui.planetNames) n.GetComponent<Text>()!.color = accent;
        r.currentLook = planet;
        // The camera and RenderSettings hold the same sky material and have to change together.
        r.camera.skyMaterial = r.skyMaterials[planet];
        RenderSettings.skybox = r.skyMaterials[planet];
        r.groundRenderer.material = r.groundMaterials[planet];
        RenderSettings.fogColor = Color.FromHex(look.fog);
        r.sun.color = Color.FromHex(look.light);
        // Takes the colour 35% of the way from horizon to zenith, then dims it. A channel of 0.8
        // at the horizon and 0.4 at the zenith gives 0.66, and times 0.62 about 0.41.
        RenderSettings.ambientLight = Color.Lerp(Color.FromHex(look.skyHorizon), Color.FromHex(look.skyTop), 0.35f) * 0.62f;
        // Comes last, so a listener finds currentLook, sky, fog and lights already switched to the
        // new planet.
        r.onLook?.Invoke(planet);
    }
}
