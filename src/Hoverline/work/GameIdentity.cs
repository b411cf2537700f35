using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.Engine.UI;

namespace Hoverline.work;

/// <summary>
/// The game's name where the engine writes one (the data folder, its lock, the lines on stderr, the window)
/// and the colours its widgets are drawn in: the night-blue panels and the teal accent.
/// </summary>
public static class GameIdentity
{
    public static readonly AppIdentity value = new(folderName: "hoverline", displayName: "Hoverline", logPrefix: "hoverline: ");

    public static readonly UiPalette palette = new()
    {
        panel = Color.FromHex("#141C28E6"),
        panelLight = Color.FromHex("#243247F0"),
        accent = Color.FromHex("#21C7A8"),
        accentDark = Color.FromHex("#168E78"),
        warning = Color.FromHex("#F2A541"),
        danger = Color.FromHex("#E5534B"),
        text = Color.FromHex("#F3F6FA"),
        textDim = Color.FromHex("#A9B6C8"),
        track = Color.FromHex("#0C121BCC"),
        disabledFill = Color.FromHex("#353C48"),
        disabledLabel = new(0.6f, 0.63f, 0.68f, 0.75f),
    };
}
