using System.Numerics;
using Hoverline.enemies;
using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.terrain;

namespace Hoverline.ui;

/// <summary>
/// Captions for the sounds that warn, for a player who cannot hear them: a turret's lock-on tone,
/// the off-course beep and a drone closing in from behind. Each shows for a few seconds at the foot
/// of the view, above the speed, newest last; only while the player has asked for them.
/// </summary>
public sealed class SoundCaptions : Component
{
    public const string lockOn = "[Turret locking on]", offTrackBeep = "[Off-track warning beep]", droneBehind = "[Drone behind]";

    public Func<bool> wanted = static () => false;
    public ObjectPool? drones, turrets;
    public OffTrackBanner? offTrack;
    public Transform? bike;
    /// <summary>The view "behind" is taken from; the bike's heading without one.</summary>
    public Transform? view;
    public SceneObject? panel;
    public Text? text;
    /// <summary>Seconds a caption stays.</summary>
    public float showSeconds = 2.5f;
    /// <summary>A chasing drone this close (metres) and this far round from the view's heading (degrees) is behind.</summary>
    public float droneReach = 250f, behindDegrees = 110f;
    /// <summary>Lines shown at once, at most, and the panel's height per line (reference pixels).</summary>
    public int maxLines = 2;
    public float linePixels = 34f;

    readonly List<(string line, double at)> lines = new();
    readonly PooledEnemies enemies = new();
    readonly HashSet<Turret> locked = new();
    int beepSeconds = -1;
    bool droneWasBehind;

    /// <summary>The captions shown now, oldest first.</summary>
    public IEnumerable<string> shown => lines.Select(l => l.line);

    protected override void OnStart() => Show();

    protected override void OnLateUpdate()
    {
        if (!wanted())
        {
            lines.Clear();
            locked.Clear();
            droneWasBehind = false;
            beepSeconds = -1;
            Show();
            return;
        }
        lines.RemoveAll(l => Time.time - l.at > showSeconds);
        Refresh();
        foreach (var t in enemies.turrets)
        {
            bool on = t.gameObject.activeInHierarchy && t.isLockedOn;
            if (on && locked.Add(t)) Add(lockOn);
            else if (!on) locked.Remove(t);
        }
        // The banner beeps as it comes and with each second it counts down.
        int left = offTrack?.shownSeconds ?? -1;
        if (left > 0 && left != beepSeconds) Add(offTrackBeep);
        beepSeconds = left;
        bool behind = DroneBehind();
        if (behind && !droneWasBehind) Add(droneBehind);
        droneWasBehind = behind;
        Show();
    }

    bool DroneBehind()
    {
        if (bike == null || !bike.gameObject.activeInHierarchy) return false;
        var f = (view ?? bike).forward;
        var heading = Vector2.Normalize(new Vector2(f.X, f.Z) + new Vector2(1e-6f, 0));
        float cos = MathF.Cos(behindDegrees * MathF.PI / 180f);
        foreach (var d in enemies.drones)
        {
            if (!d.gameObject.activeInHierarchy || !d.isChasing) continue;
            var to = new Vector2(d.transform.position.X - bike.position.X, d.transform.position.Z - bike.position.Z);
            float dist = to.Length();
            if (dist > droneReach || dist < 1e-3f) continue;
            if (Vector2.Dot(to / dist, heading) <= cos) return true;
        }
        return false;
    }

    void Add(string line)
    {
        // The same warning again only renews its time.
        lines.RemoveAll(l => l.line == line);
        lines.Add((line, Time.time));
        if (lines.Count > maxLines) lines.RemoveRange(0, lines.Count - maxLines);
    }

    void Show()
    {
        bool any = lines.Count > 0;
        if (text != null) text.text = string.Join("\n", shown);
        if (panel == null) return;
        if (panel.activeSelfFlag != any) panel.SetActive(any);
        if (any && panel.GetComponent<RectTransform>() is { } box) box.sizeDelta = box.sizeDelta with { Y = linePixels * lines.Count + 14 };
    }

    void Refresh() => enemies.Refresh(drones, turrets);
}
