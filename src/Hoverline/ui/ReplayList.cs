using System.Globalization;
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// The main menu's Replays list: the saved replays, newest first, each a button that plans its
/// level and opens it in the viewer. Each file is read and checked as the list opens; a damaged
/// one is moved aside then and not listed.
/// </summary>
public sealed class ReplayList : Component
{
    /// <summary>Rows the panel shows; older replays are counted under them.</summary>
    public const int rows = 8;

    public MenuRefs? menu;
    public ReplayDesk? desk;
    public SceneObject? panel;
    public Button[] buttons = [];
    public Text? more;

    readonly List<(ReplayFile replay, string path)> shown = new();
    bool? tapBefore;

    /// <summary>What a row says of a replay: level, time, how the race ended and when it was saved (from its file name).</summary>
    public static string RowText(ReplayFile r, string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        int dash = stem.IndexOf('-');
        var when = dash > 0 && DateTime.TryParseExact(stem[(dash + 1)..Math.Min(stem.Length, dash + 16)], "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)
            ? t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : TextEscape.ControlChars(stem);
        return $"Level {r.level.ToString(CultureInfo.InvariantCulture)}   {LapTimer.FormatTime(r.finalTime)}   {(r.finished ? "finished" : "not finished")}   {when}";
    }

    public bool isOpen => panel != null && panel.activeSelfFlag;

    public void Open()
    {
        if (panel == null) return;
        shown.Clear();
        int total = 0;
        foreach (var path in ReplayStore.Files())
        {
            var r = ReplayStore.Load(path, null, out var problem);
            if (r == null)
            {
                Log.Info($"Replay {path} not listed: {problem}");
                continue;
            }
            total++;
            if (shown.Count < rows) shown.Add((r, path));
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            b.gameObject.SetActive(i < shown.Count || (i == 0 && shown.Count == 0));
            b.interactable = i < shown.Count;
            if (b.label != null) b.label.text = i < shown.Count ? RowText(shown[i].replay, shown[i].path) : "No replays yet: save one on the finish screen";
        }
        if (more != null) more.text = total > shown.Count ? $"and {(total - shown.Count).ToString(CultureInfo.InvariantCulture)} older in {ReplayStore.FolderPath}" : "";
        panel.SetActive(true);
        // No tap beside the list reaches the planet under it; closing gives back what was on.
        if (menu != null && !tapBefore.HasValue)
        {
            tapBefore = menu.clickDetector.on;
            menu.clickDetector.Switch(false);
        }
    }

    public void Close()
    {
        panel?.SetActive(false);
        if (menu != null && tapBefore is bool was && was) menu.clickDetector.Switch(true);
        tapBefore = null;
    }

    /// <summary>A row's press: its level is planned and the race scene opens in the viewer.</summary>
    public void Watch(int row)
    {
        if (menu == null || desk == null || row < 0 || row >= shown.Count) return;
        var (replay, path) = shown[row];
        desk.Ask(new ReplayDesk.Watch(replay, path));
        Close();
        gameObject.AddComponent<LevelAutoStart>(a => { a.level = replay.level; a.menu = menu; });
    }

    /// <summary>The list's button on the menu's top bar and its panel over the menu.</summary>
    public static ReplayList Build(SceneObject logic, MenuRefs menu, MenuLayout ui, ReplayDesk desk)
    {
        var bar = ui.adButton.transform.parent!;
        var open = UiFactory.Button(bar, "Replays Button", "Replays", size: new Vector2(150, 52), color: UiTheme.panelLight);
        // Just after the game's name, before the Stats button and clear of the purse on the right.
        open.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(228, 0), new Vector2(150, 52));
        if (open.label != null) open.label.fontSize = UiTheme.smallSize;
        var canvas = UiFactory.Canvas("Canvas Replays", 15);
        var panel = UiFactory.Panel(canvas.transform, "Replays Panel", new Vector2(860, 570), Color.FromHex("#141C28"));
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(860, 570));
        panel.cornerRadius = 14;
        var title = UiFactory.Text(panel.transform, "Title", "Replays", UiTheme.fontSize, TextAnchor.MiddleLeft, new Vector2(600, 48), UiTheme.text);
        title.bold = true;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(28, -16), new Vector2(600, 48));
        var close = UiFactory.Button(panel.transform, "Close", "Close", size: new Vector2(140, 48), color: UiTheme.panelLight);
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(-20, -16), new Vector2(140, 48));
        var buttons = new Button[rows];
        for (int i = 0; i < rows; i++)
        {
            var b = UiFactory.Button(panel.transform, "Replay " + (i + 1).ToString(CultureInfo.InvariantCulture), "", size: new Vector2(800, 48), color: UiTheme.panelLight);
            b.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -76 - i * 56), new Vector2(800, 48));
            if (b.label != null) b.label.fontSize = UiTheme.smallSize;
            buttons[i] = b;
        }
        var more = UiFactory.Text(panel.transform, "More", "", 17, TextAnchor.MiddleCenter, new Vector2(800, 30), UiTheme.textDim);
        more.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(800, 30));
        panel.gameObject.SetActive(false);
        var list = logic.AddComponent<ReplayList>(l =>
        {
            l.menu = menu;
            l.desk = desk;
            l.panel = panel.gameObject;
            l.buttons = buttons;
            l.more = more;
        });
        open.onClick.AddListener(list.Open);
        close.onClick.AddListener(list.Close);
        for (int i = 0; i < rows; i++)
        {
            int row = i;
            buttons[i].onClick.AddListener(() => list.Watch(row));
        }
        // Left of the Stats button along the top bar, as it stands; in the list the newest replay comes
        // first and back (Escape or the pad's B) closes it.
        ui.mainMenuPanel.GetComponent<FocusGroup>()?.Add(open);
        panel.gameObject.AddComponent<FocusGroup>(g => g.onBack = list.Close).Add([.. buttons, close]);
        return list;
    }
}
