using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;

namespace Hoverline.Engine.Services.Ads;

/// <summary>
/// The offline provider's full-screen sponsor card: the game's sponsor message, a countdown with a
/// bar and a close button. It counts real time, so it works over a paused race. When the countdown completes
/// it pays (once) and closes itself a moment later unless the player closes it first.
/// </summary>
public sealed class SponsorCard : Component
{
    /// <summary>Sorts above everything the game draws, the loading screen included.</summary>
    public const int sortingOrder = 5000;

    /// <summary>Seconds the card stays after paying before it closes by itself.</summary>
    public const float lingerSeconds = 2f;

    float remaining, total, linger;
    bool rewarded, closed;
    Action? onReward, onClose;
    Text countdown = null!;
    Image bar = null!;
    Text closeLabel = null!;

    public Button closeButton { get; private set; } = null!;
    public bool hasRewarded => rewarded;
    public float secondsLeft => remaining;

    /// <summary>Builds and shows a card (main thread); without a message it shows the countdown only.</summary>
    public static SponsorCard Open(float seconds, SponsorMessage? message, string tag, Action onReward, Action onClose)
    {
        var canvas = UiFactory.Canvas("SponsorCard", sortingOrder);
        SceneObject.KeepAcrossScenes(canvas.gameObject);
        var card = canvas.gameObject.AddComponent<SponsorCard>(c =>
        {
            c.total = c.remaining = MathF.Max(0.1f, seconds);
            c.onReward = onReward;
            c.onClose = onClose;
        });
        card.Build(canvas.transform, message, tag);
        return card;
    }

    void Build(Transform root, SponsorMessage? message, string tagText)
    {
        // Opaque and hit-testable: nothing under the card can be touched while it shows.
        var backdrop = UiFactory.Image(root, "Backdrop", color: Color.FromHex("#070B12F5"));
        backdrop.rectTransform.Fill();

        var panel = UiFactory.Panel(root, "Card", new Vector2(860, 500), UiTheme.panelLight);
        panel.outlineColor = UiTheme.accent;
        panel.outlineWidth = 3;

        if (tagText.Length > 0)
        {
            var tag = UiFactory.Text(panel.transform, "Tag", tagText, UiTheme.smallSize, TextAnchor.UpperLeft, color: UiTheme.accent);
            tag.bold = true;
            tag.rectTransform.Stretch(new Vector2(0, 1), new Vector2(1, 1), 40, -70, 140, 28);
        }
        if (message != null) BuildMessage(panel.transform, message);

        var track = UiFactory.Image(panel.transform, "Track", color: UiTheme.track);
        track.cornerRadius = 8;
        track.raycastTarget = false;
        track.rectTransform.Stretch(new Vector2(0, 0), new Vector2(1, 0), 60, 70, 60, -86);
        bar = UiFactory.Image(track.transform, "Bar", color: UiTheme.accent);
        bar.cornerRadius = 8;
        bar.raycastTarget = false;
        bar.type = ImageType.Filled;
        bar.fillAmount = 0;
        bar.rectTransform.Fill();

        countdown = UiFactory.Text(panel.transform, "Countdown", "", UiTheme.fontSize, TextAnchor.MiddleLeft);
        countdown.rectTransform.Stretch(new Vector2(0, 0), new Vector2(1, 0), 60, 24, 60, -64);

        closeButton = UiFactory.Button(root, "Close", "Close", Close, new Vector2(200, UiTheme.controlHeight), UiTheme.danger);
        // The keys and the pad reach the close button; back closes too.
        root.gameObject.AddComponent<FocusGroup>(g => g.onBack = Close).Add(closeButton);
        closeButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-32, -32), new Vector2(200, UiTheme.controlHeight));
        closeLabel = closeButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        Refresh();
    }

    static void BuildMessage(Transform panel, SponsorMessage message)
    {
        var badge = UiFactory.Image(panel, "Badge", new Vector2(120, 120), color: UiTheme.accent);
        badge.cornerRadius = 60;
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(120, 120));
        var initials = UiFactory.Text(badge.transform, "Initials", Initials(message.name), 52, color: UiTheme.panel);
        initials.bold = true;
        initials.rectTransform.Fill();

        var title = UiFactory.Text(panel, "Sponsor", message.name, 44);
        title.bold = true;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(780, 60));

        var line = UiFactory.Text(panel, "Message", message.line, UiTheme.fontSize, color: UiTheme.textDim);
        line.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -318), new Vector2(740, 80));
    }

    static string Initials(string name)
    {
        var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(p => char.IsLetter(p[0])).ToArray();
        return parts.Length >= 2 ? $"{parts[0][0]}{parts[1][0]}" : name[..Math.Min(2, name.Length)];
    }

    void Refresh()
    {
        bar.fillAmount = total > 0 ? 1f - remaining / total : 1f;
        countdown.text = rewarded ? "Reward earned!" : $"Reward in {MathF.Ceiling(remaining):0}";
        closeLabel.text = rewarded ? "Continue" : "Close";
        closeButton.GetComponent<Image>()!.color = rewarded ? UiTheme.accent : UiTheme.danger;
    }

    protected internal override void OnUpdate()
    {
        if (closed) return;
        float dt = Time.unscaledDeltaTime;
        if (!rewarded)
        {
            remaining = MathF.Max(0, remaining - dt);
            if (remaining <= 0)
            {
                rewarded = true;
                onReward?.Invoke();
            }
            Refresh();
        }
        else
        {
            linger += dt;
            if (linger >= lingerSeconds) Close();
        }
    }

    /// <summary>Closes the card; before the countdown completed nothing is paid.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        SceneObject.Destroy(gameObject);
        onClose?.Invoke();
    }
}
