using System.Text.Json.Serialization;
using Hoverline.Engine.Services;

namespace Hoverline.data;

/// <summary>Base of the terrain settings assets: a change notification for editor tooling.</summary>
public abstract class UpdatableData
{
    Action? onValuesUpdated;

    /// <summary>Raised by tooling when the asset's values change (the map generator's preview listens).</summary>
    public event Action OnValuesUpdated
    {
        add => onValuesUpdated += value;
        remove => onValuesUpdated -= value;
    }

    /// <summary>Editor preference: regenerate the preview on every change.</summary>
    [Optional] public bool autoUpdate;

    /// <summary>Tooling entry point: tells the listeners that values changed.</summary>
    public void NotifyOfUpdatedValues() => onValuesUpdated?.Invoke();

    [JsonIgnore] internal bool HasListeners => onValuesUpdated != null;
}
