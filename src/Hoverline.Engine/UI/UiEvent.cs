namespace Hoverline.Engine.UI;

/// <summary>A list of actions a widget runs (a button's click). Listeners run in the order added.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a ?? throw new ArgumentNullException(nameof(a)));
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        // A listener may add or remove listeners (a button that rewires itself); run the ones present now.
        foreach (var a in listeners.ToArray()) a();
    }
}
