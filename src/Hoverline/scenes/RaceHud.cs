using System.Numerics;
using Hoverline.art.textures;
using Hoverline.data;
using Hoverline.Engine.Core;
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

    public static void Build(Track track, TrackValues values)
    {
        // The bar lives on its own canvas whose unit is the bar's: the marker's travel of 200 is its full length.
        var barCanvas = UiFactory.Canvas("Distance Bar", 5);
        barCanvas.referenceResolution = Canvas.defaultReferenceResolution / barScale;
        var frame = UiFactory.Panel(barCanvas.transform, "Bar Frame", null, UiTheme.panel);
        frame.cornerRadius = 5;
        frame.raycastTarget = false;
        frame.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(barUnits + 24, 22));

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

        track.turnDistance = values.turnDistance;
        track.colorsSliderDistance = values.colorsSliderDistance;
        track.sliderDistanceCovered = slider;
        track.imageSliderDistanceFill = fill;
        fill.color = values.colorsSliderDistance[0];
        track.rectTimeLimitIndicator = marker.rectTransform;
        track.textDiamonds = count;
        track.textRepairButton = repair;
    }

    /// <summary>The corner map, under the hit-point and laser bars at the top left, clear of the pedals below.</summary>
    public static Minimap BuildMinimap(Func<Vector3[]?> route, Transform rider, GhostRider? ghost, ControlBindings bindings, bool alwaysShown = false)
    {
        var canvas = UiFactory.Canvas("Minimap", 5);
        var rect = UiFactory.Rect(canvas.transform, "Map");
        rect.Place(new Vector2(0, 1), new Vector2(24, -96), new Vector2(230, 230));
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
        pill.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -138), new Vector2(300, 92));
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
