using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// A level's four medals, each a disc and its time, best first: a medal held is a filled disc in
/// its metal with bright text, one still to win a hollow ring with dim text, so the two read apart
/// without their colours.
/// </summary>
public sealed class MedalRow : Component
{
    static readonly Medal[] order = [Medal.Author, Medal.Gold, Medal.Silver, Medal.Bronze];

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>()!;

    public Image[] discs = [];
    public Text[] labels = [];

    public static Color ColourOf(Medal m) => m switch
    {
        Medal.Bronze => Color.FromHex("#C8834B"),
        Medal.Silver => Color.FromHex("#C9D2DC"),
        Medal.Gold => Color.FromHex("#F5C542"),
        Medal.Author => UiTheme.accent,
        _ => UiTheme.textDim,
    };

    /// <summary>
    /// Four medals in a column (<paramref name="vertical"/>) or a row within <paramref name="size"/>,
    /// placed by the caller through the returned component's rect.
    /// </summary>
    public static MedalRow Build(Transform parent, string name, Vector2 size, bool vertical, float fontSize)
    {
        var rect = UiFactory.Rect(parent, name, size);
        var row = rect.gameObject.AddComponent<MedalRow>();
        row.discs = new Image[order.Length];
        row.labels = new Text[order.Length];
        var cell = vertical ? new Vector2(size.X, size.Y / order.Length) : new Vector2(size.X / order.Length, size.Y);
        float disc = MathF.Round(fontSize * 0.8f);
        for (int i = 0; i < order.Length; i++)
        {
            var slot = UiFactory.Rect(rect.transform, MedalTimes.Name(order[i]), cell);
            slot.Place(new Vector2(0, 1), vertical ? new Vector2(0, -i * cell.Y) : new Vector2(i * cell.X, 0), cell);
            var d = UiFactory.Image(slot.transform, "Disc", new Vector2(disc, disc), color: ColourOf(order[i]));
            d.cornerRadius = disc / 2;
            d.raycastTarget = false;
            d.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(vertical ? 0 : 8, 0), new Vector2(disc, disc));
            var t = UiFactory.Text(slot.transform, "Text", "", fontSize, TextAnchor.MiddleLeft, new Vector2(cell.X - disc - (vertical ? 8 : 16), cell.Y));
            t.raycastTarget = false;
            // One line per medal: a long time shrinks rather than breaking under its name.
            t.wrap = false;
            t.bestFit = true;
            t.minFontSize = 14;
            t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2((vertical ? 0 : 8) + disc + 8, 0), new Vector2(cell.X - disc - (vertical ? 8 : 16), cell.Y));
            row.discs[i] = d;
            row.labels[i] = t;
        }
        return row;
    }

    /// <summary>Shows the medals of <paramref name="times"/>, those up to <paramref name="held"/> as won.</summary>
    public void Show(MedalTimes times, Medal held, AuthorTimes.Status author)
    {
        for (int i = 0; i < order.Length && i < discs.Length; i++)
        {
            var m = order[i];
            bool won = held != Medal.None && m <= held;
            var metal = ColourOf(m);
            discs[i].color = won ? metal : Color.FromHex("#0C121B");
            discs[i].outlineColor = won ? Color.white : metal;
            discs[i].outlineWidth = won ? 1.5f : 2.5f;
            labels[i].text = LevelCard.MedalText(m, times.TimeOf(m), author);
            labels[i].color = won ? UiTheme.text : UiTheme.textDim;
            labels[i].bold = won;
        }
    }
}
