/*
 * Holds the objects of one menu scene together, so that code given this instance can reach them
 * from one place. It has no logic of its own: the fields are public and are filled from outside.
 * The null! initialisers only quiet the compiler, so a field read before it is assigned is still
 * null.
 */
using Hoverline.Engine.Animation;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.art.textures;
using Hoverline.data;
using Hoverline.game;
using Hoverline.route;

namespace Hoverline.ui;

/// <summary>The objects of a built menu scene, as the scene builder wired them.</summary>
public sealed class MenuRefs
{
    public MenuValues values = null!;
    public MenuSprites sprites = null!;
    public MenuLayout ui = null!;
    public Transform turntable = null!;
    public SceneObject ground = null!;
    public Mesh groundMesh = null!;
    public MeshRenderer groundRenderer = null!;
    /// <summary>
    /// Readonly fixes the array, not its contents: the three slots, 0 to 2, are assigned one at a
    /// time, and a whole new array cannot be put here.
    /// </summary>
    public readonly Material[] groundMaterials = new Material[3];
    public readonly Material[] skyMaterials = new Material[3];
    public Light sun = null!;
    public Camera camera = null!;
    public AudioSource menuMusic = null!, loadingMusic = null!, effects = null!;
    public AudioClip clickClip = null!, coinClip = null!;
    public readonly SceneObject[] planets = new SceneObject[3];
    public readonly Mesh[] planetMeshes = new Mesh[3];
    public SceneObject routeObject = null!;
    public Grid grid = null!;
    public Pathfinder pathfinder = null!;
    public SelectedMap selectedMap = null!;
    public Animator fadeAnimator = null!, loadAnimator = null!;
    public Swipe swipe = null!;
    public ClickDetector clickDetector = null!;
    public PlanetChanger planetChanger = null!;
    public BikeUpgrades upgrades = null!;
    public MainMenu mainMenu = null!;
    public OpenRatePage openRatePage = null!;
    public readonly Starlight[] stars = new Starlight[5];
    public MenuKeys keys = null!;
    public LevelArrows arrows = null!;
    public StatsPanel stats = null!;
    /// <summary>
    /// Starts at 0. Writing this plain field does not raise onLook, so whoever changes it must call
    /// that separately.
    /// </summary>
    public int currentLook;
    /// <summary>Called with the planet whenever another planet is shown (the 3D look follows).</summary>
    public Action<int>? onLook;
}
