using System.Numerics;
using Hoverline.art.sounds;
using Hoverline.Engine.Audio;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.terrain;
using Hoverline.ui;

namespace Hoverline.scenes;

/// <summary>
/// The race's warnings, over the view and under the overlays: the markers of the enemies after the
/// bike, the arcs showing where a hit came from, and the off-course banner with its countdown,
/// pointer and beep.
/// </summary>
public static class RaceWarnings
{
    public sealed class Refs
    {
        public OffTrackBanner offTrack = null!;
        public EnemyMarkers enemies = null!;
        public HitMarker hits = null!;
        public SoundCaptions captions = null!;
    }

    /// <summary>Sits over the race display and the pedals, under the hints and the pause overlay.</summary>
    const int canvasOrder = 7;
    /// <summary>A hit's arc shows over the hints too: it must not be hidden where it falls.</summary>
    const int hitsOrder = 45;
    static readonly Color backing = Color.FromHex("#0B111AD9");
    /// <summary>The off-course banner's width, reference pixels, centred on the view.</summary>
    public const float offTrackWidth = 460;

    public static Refs Build(RaceBike.Refs riding, Func<Vector3[]?> route, ObjectPool[] pools, SceneObject view)
    {
        var canvas = UiFactory.Canvas("Race Warnings", canvasOrder);
        var camera = view.GetComponent<Camera>();
        var r = new Refs();
        // Drawn first, so the banner lies over them.
        var markers = UiFactory.Rect(canvas.transform, "Enemy Markers");
        markers.Fill();
        r.enemies = markers.gameObject.AddComponent<EnemyMarkers>(m =>
        {
            m.drones = pools[ObjectPooler.DRONE];
            m.turrets = pools[ObjectPooler.TURRET];
            m.bike = riding.bike.root.transform;
            m.view = camera;
        });
        var hits = UiFactory.Rect(UiFactory.Canvas("Hit Marks", hitsOrder).transform, "Hit Marks");
        hits.Fill();
        r.hits = hits.gameObject.AddComponent<HitMarker>(h =>
        {
            h.condition = riding.bike.condition;
            h.bike = riding.bike.root.transform;
            h.view = view.transform;
            h.explosions = pools[ObjectPooler.EXPLOSION];
            h.turrets = pools[ObjectPooler.TURRET];
        });
        r.offTrack = OffTrack(canvas, riding, route, view);
        r.captions = Captions(canvas, riding, pools, view, r.offTrack);
        return r;
    }

    /// <summary>The sounds' captions at the foot of the view, above the speed and clear of the pedals.</summary>
    static SoundCaptions Captions(Canvas canvas, RaceBike.Refs riding, ObjectPool[] pools, SceneObject view, OffTrackBanner offTrack)
    {
        var panel = UiFactory.Panel(canvas.transform, "Sound Captions", null, backing);
        panel.cornerRadius = 10;
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(520, 48));
        var text = UiFactory.Text(panel.transform, "Text", "", 24, TextAnchor.MiddleCenter, new Vector2(500, 40), UiTheme.text);
        text.raycastTarget = false;
        text.rectTransform.Fill(6);
        return canvas.gameObject.AddComponent<SoundCaptions>(c =>
        {
            c.wanted = static () => AccessSettings.Load().soundCaptions;
            c.drones = pools[ObjectPooler.DRONE];
            c.turrets = pools[ObjectPooler.TURRET];
            c.offTrack = offTrack;
            c.bike = riding.bike.root.transform;
            c.view = view.transform;
            c.panel = panel.gameObject;
            c.text = text;
        });
    }

    static OffTrackBanner OffTrack(Canvas canvas, RaceBike.Refs riding, Func<Vector3[]?> route, SceneObject view)
    {
        // Just above the middle of the view: between the hints and the clock above and the bike below.
        var panel = UiFactory.Panel(canvas.transform, "Off Track", null, backing);
        panel.cornerRadius = 14;
        panel.raycastTarget = false;
        panel.outlineColor = UiTheme.danger;
        panel.outlineWidth = 3;
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(offTrackWidth, 104));
        var title = UiFactory.Text(panel.transform, "Title", OffTrackBanner.title, 32, TextAnchor.MiddleCenter, new Vector2(440, 42), UiTheme.danger);
        title.bold = true;
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(440, 42));

        var arrow = UiFactory.Rect(panel.transform, "Pointer").gameObject.AddComponent<DirectionArrow>(a => a.color = UiTheme.text);
        arrow.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 8), new Vector2(46, 46));
        var distance = UiFactory.Text(panel.transform, "Distance", "", UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(170, 40), UiTheme.textDim);
        distance.raycastTarget = false;
        distance.rectTransform.Place(new Vector2(0, 0), new Vector2(88, 11), new Vector2(170, 40));
        var seconds = UiFactory.Text(panel.transform, "Seconds Left", "", 42, TextAnchor.MiddleRight, new Vector2(160, 52), UiTheme.text);
        seconds.bold = true;
        seconds.raycastTarget = false;
        seconds.rectTransform.Place(new Vector2(1, 0), new Vector2(-26, 5), new Vector2(160, 52));

        var tone = canvas.gameObject.AddComponent<AudioSource>(a => a.clip = WarningSounds.OffCourse());
        return canvas.gameObject.AddComponent<OffTrackBanner>(b =>
        {
            b.checker = riding.bike.trackChecker;
            b.markers = route;
            b.bike = riding.bike.root.transform;
            b.view = view.transform;
            b.panel = panel.gameObject;
            b.seconds = seconds;
            b.distance = distance;
            b.arrow = arrow;
            b.tone = tone;
        });
    }
}
