using Hoverline.Engine.Core;
using Hoverline.Engine.UI;

namespace Hoverline.ui;

/// <summary>
/// One star of the rating prompt's row of five: lights up to itself under the pointer. The keys'
/// and pad's focus only rings it: the prompt opens focused on the first star, and a lit star
/// there would read as a rating already given.
/// </summary>
public sealed class Starlight : Component, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler, IPointerDownHandler, ISubmitHandler
{
    public int starNumber;
    public Image[] stars = Array.Empty<Image>();
    public Sprite? starLit, starOutline;
    public SceneObject? rateGameobject;
    public ClickDetector? playClickDetector;
    public SceneObject? questionAfterFiveStars;
    public Action? playClick;

    protected override void OnEnable()
    {
        // The prompt opens: the planet behind it must not take taps.
        if (starNumber == 1 && playClickDetector != null) playClickDetector.on = false;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        Log.Info("Mouse enter");
        Light(starNumber);
    }

    public void OnPointerExit(PointerEventData e)
    {
        Log.Info("Mouse exit");
        Light(0);
    }

    // Receiving the press is what routes the release to this star.
    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) => Choose();

    /// <summary>The star was chosen (released on, or picked with the keys).</summary>
    public void Choose()
    {
        Log.Info("Mouse up");
        playClick?.Invoke();
        if (starNumber < 4)
        {
            playClickDetector?.Switch(true);
            rateGameobject?.SetActive(false);
        }
        else
        {
            Log.Info("Ask to rate on game page");
            questionAfterFiveStars?.SetActive(true);
        }
        Light(0);
    }

    public void OnSubmit() => Choose();

    /// <summary>Stars 1 to <paramref name="count"/> lit, the rest outlined.</summary>
    public void Light(int count)
    {
        for (int i = 0; i < stars.Length; i++) stars[i].overrideSprite = i < count ? starLit : starOutline;
    }
}
