/*
 * Builds one table from preference key to kind of value, out of two sources: a fixed list of keys
 * owned by other classes, and one string key for each entry of ControlBindings.all. It is filled
 * once, when the class is first used.
 */
using Hoverline.Engine.Services;
using Hoverline.effects;
using Hoverline.game;
using Hoverline.ui;

namespace Hoverline.cli;

/// <summary>Every preference the game keeps and the kind of value under it, checked when the game starts.</summary>
public static class PreferenceKeys
{
    /// <summary>
    /// A new control binding gets its entry by itself, but a new fixed key has to be added by hand.
    /// ToDictionary throws when a binding's key equals a fixed one, whereas a key repeated inside
    /// the fixed list would just overwrite the earlier entry. Keys compare case-sensitively.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, PreferenceKind> all = new Dictionary<string, PreferenceKind>
    {
        [MainMenu.LaunchTimesKey] = PreferenceKind.Int,
        [WindowSettings.widthKey] = PreferenceKind.Int,
        [WindowSettings.heightKey] = PreferenceKind.Int,
        [WindowSettings.fullscreenKey] = PreferenceKind.Int,
        [WindowSettings.vsyncKey] = PreferenceKind.Int,
        [DisplaySettings.motionBlurKey] = PreferenceKind.Int,
        [DisplaySettings.qualityKey] = PreferenceKind.Int,
        [Minimap.prefKey] = PreferenceKind.Int,
        [FirstRaceHints.doneKey] = PreferenceKind.Int,
        [CameraViews.prefKey] = PreferenceKind.Int,
        [GhostRider.prefKey] = PreferenceKind.Int,
        [GhostChoice.prefKey] = PreferenceKind.String,
        [AdAllowance.dayKey] = PreferenceKind.Int,
        [AdAllowance.countKey] = PreferenceKind.Int,
        [AdAllowance.playKey] = PreferenceKind.Float,
        [AccessSettings.colourSafeKey] = PreferenceKind.Int,
        [AccessSettings.reducedFlashingKey] = PreferenceKind.Int,
        [AccessSettings.uiScaleKey] = PreferenceKind.Int,
        [AccessSettings.soundCaptionsKey] = PreferenceKind.Int,
        [AccessSettings.toggleStrafeKey] = PreferenceKind.Int,
    }.Concat(ControlBindings.all.Select(a => KeyValuePair.Create(ControlBindings.PrefKey(a), PreferenceKind.String)))
        .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
}
