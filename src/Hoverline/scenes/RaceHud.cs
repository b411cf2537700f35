using System.Numerics;
using Hoverline.art.textures;
using Hoverline.data;
using Hoverline.Engine.Core;
using Hoverline.Engine.Physics;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;
using Hoverline.track;
using Hoverline.ui;

namespace Hoverline.scenes;

/// <summary>
/// The race display the track drives: the distance bar with its time-limit marker at the top, the
/// diamond count and the repair price at the top right.
/// </summary>
public static class RaceHud
{
    /// <summary>Travel of the time-limit marker along the bar, in the bar's own units.</summary>
    public const float barUnits = 200f;
    /// <summary>Screen pixels per bar unit at 720 lines (the bar is 480 px wide there).</summary>
    const float barScale = 2.4f;
    const float barTop = 8, barHeight = 22;
    /// <summary>The foot of the distance bar, in the race canvases' reference pixels from the top.</summary>
    public const float barBottom = (barTop + barHeight) * barScale;
    /// <summary>The stack under the bar, tops in reference pixels: the race clock, the split line under it, the hints under that.</summary>
    public const float clockTop = barBottom + 6, splitTop = clockTop + 44, hintTop = splitTop + 54;
    /// <summary>The distance bar's left end, in the race canvases' reference pixels from the left (it keeps its length at every widget size).</summary>
    public const float barLeftEdge = 640 - (barUnits + 24) * barScale / 2;
    /// <summary>The corner map's right edge, reference pixels from the left at the layout's own size.</summary>
    public const float minimapRight = minimapLeft + minimapSize;
    const float minimapLeft = 24, minimapSize = 230;

    public static void Build(Track track, TrackValues values, Rigidbody? bike = null)
    {
        // Every race canvas is laid out at 16:9: a narrower window scales them by its width, so the
        // bar, the corner bars and the diamonds keep apart and the clock keeps its place under the bar.
        new SceneObject("Race Screen Fit").AddComponent<ScreenFit>(f => f.everyCanvas = true);

        // The bar lives on its own canvas whose unit is the bar's: the marker's travel of 200 is its full length.
        var barCanvas = UiFactory.Canvas("Distance Bar", 5);
        barCanvas.referenceResolution = Canvas.defaultReferenceResolution / barScale;
        // Already the widest thing along the top: a larger widget size leaves its length, and the corners their room.
        barCanvas.gameObject.AddComponent<UiScaleLimit>(l => l.max = static () => 1f);
        var frame = UiFactory.Panel(barCanvas.transform, "Bar Frame", null, UiTheme.panel);
        frame.cornerRadius = 5;
        frame.raycastTarget = false;
        frame.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -barTop), new Vector2(barUnits + 24, barHeight));

        const float inset = 20;
        var slider = UiFactory.Slider(frame.transform, "Distance", 0, 1, 0, false, new Vector2(barUnits + 2 * inset, 30));
        slider.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(barUnits + 2 * inset, 30));
        slider.interactable = false;
        if (slider.handleRect != null) slider.handleRect.gameObject.SetActive(false);
        var fill = slider.fillRect!.gameObject.GetComponent<Image>()!;
        fill.cornerRadius = 3;
        // Without a handle the fill ends exactly at the covered share of the lane.
        fill.rectTransform.sizeDelta = Vector2.Zero;
        fill.rectTransform.anchoredPosition = Vector2.Zero;
        var bg = slider.transform.Find("Background")?.gameObject.GetComponent<Image>();
        if (bg != null)
        {
            bg.cornerRadius = 3;
            bg.rectTransform.Stretch(Vector2.Zero, Vector2.One, inset, 10, inset, 10);
        }
        slider.fillRect!.transform.parent!.gameObject.GetComponent<RectTransform>()!.Stretch(Vector2.Zero, Vector2.One, inset, 10, inset, 10);

        // The marker's rect starts at the bar's left end; its x is set by the track every frame.
        var lane = UiFactory.Rect(slider.transform, "Time Limit Lane");
        lane.Stretch(Vector2.Zero, Vector2.One, inset, 0, inset, 0);
        var marker = UiFactory.Image(lane.transform, "Time Limit", null, null, UiTheme.text);
        marker.raycastTarget = false;
        marker.cornerRadius = 1.5f;
        marker.outlineColor = new Color(0, 0, 0, 0.6f);
        marker.outlineWidth = 0.6f;
        marker.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(track.timeRectPos.X, 0), new Vector2(5.2f, 18));

        var hud = UiFactory.Canvas("Race HUD", 5);
        var pill = UiFactory.Panel(hud.transform, "Diamonds", null, Color.FromHex("#0B111AB3"));
        pill.cornerRadius = 26;
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(168, 52));
        var icon = UiFactory.Image(pill.transform, "Icon", new Vector2(38, 38), MenuTextures.Diamond());
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(38, 38));
        var count = UiFactory.Text(pill.transform, "Value", "0", UiTheme.fontSize, TextAnchor.MiddleRight, new Vector2(110, 40));
        count.bold = true;
        count.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(110, 40));

        var repair = UiFactory.Text(hud.transform, "Repair Price", "", UiTheme.smallSize * 0.85f, TextAnchor.MiddleRight, new Vector2(360, 28), UiTheme.textDim);
        repair.outlineWidth = 1.5f;
        repair.rectTransform.Place(new Vector2(1, 1), new Vector2(-28, -78), new Vector2(360, 28));

        if (bike != null) BuildSpeed(hud.transform, bike);

        track.turnDistance = values.turnDistance;
        track.colorsSliderDistance = values.colorsSliderDistance;
        track.sliderDistanceCovered = slider;
        track.imageSliderDistanceFill = fill;
        fill.color = values.colorsSliderDistance[0];
        track.rectTimeLimitIndicator = marker.rectTransform;
        track.textDiamonds = count;
        track.textRepairButton = repair;
    }

    /// <summary>The speed in km/h at the foot of the view, between the pedals when they show.</summary>
    static void BuildSpeed(Transform hud, Rigidbody bike)
    {
        var pill = UiFactory.Panel(hud, "Speed", null, Color.FromHex("#0B111AB3"));
        pill.cornerRadius = 24;
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(230, 60));
        // Three digits and the unit sit centred on the pill.
        var value = UiFactory.Text(pill.transform, "Value", "0", 44, TextAnchor.MiddleRight, new Vector2(120, 56));
        value.bold = true;
        value.raycastTarget = false;
        value.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(120, 56));
        var unit = UiFactory.Text(pill.transform, "Unit", SpeedReadout.unit, UiTheme.smallSize, TextAnchor.MiddleLeft, new Vector2(74, 40), UiTheme.textDim);
        unit.raycastTarget = false;
        unit.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-24, -4), new Vector2(74, 40));
        pill.gameObject.AddComponent<SpeedReadout>(s =>
        {
            s.rb = bike;
            s.value = value;
        });
    }

    /// <summary>The corner map, under the hit-point and laser bars at the top left, clear of the pedals below.</summary>
    public static Minimap BuildMinimap(Func<Vector3[]?> route, Transform rider, GhostRider? ghost, ControlBindings bindings, bool alwaysShown = false)
    {
        var canvas = UiFactory.Canvas("Minimap", 5);
        var rect = UiFactory.Rect(canvas.transform, "Map");
        rect.Place(new Vector2(0, 1), new Vector2(minimapLeft, -96), new Vector2(minimapSize, minimapSize));
        return rect.gameObject.AddComponent<Minimap>(m =>
        {
            m.route = route;
            m.rider = rider;
            m.ghost = ghost;
            m.bindings = bindings;
            m.alwaysShown = alwaysShown;
        });
    }

    /// <summary>The demo's banner at the top, under the race clock and the split line, and what ends it.</summary>
    public static SceneObject BuildDemoBanner()
    {
        var canvas = UiFactory.Canvas("Demo Banner", 5);
        var pill = UiFactory.Panel(canvas.transform, "Banner", null, Color.FromHex("#0B111AB3"));
        pill.cornerRadius = 18;
        pill.raycastTarget = false;
        pill.outlineColor = UiTheme.accent with { a = 0.7f };
        pill.outlineWidth = 2;
        pill.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -hintTop), new Vector2(300, 92));
        var title = UiFactory.Text(pill.transform, "Title", "DEMO", 54, TextAnchor.MiddleCenter, new Vector2(280, 58), UiTheme.text);
        title.bold = true;
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(280, 58));
        var hint = UiFactory.Text(pill.transform, "Hint", "Press any key to play", UiTheme.smallSize * 0.8f, TextAnchor.MiddleCenter, new Vector2(280, 24), UiTheme.accent);
        hint.raycastTarget = false;
        hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(280, 24));
        return canvas.gameObject;
    }
}
