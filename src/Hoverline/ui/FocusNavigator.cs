using Hoverline.Engine.Core;
using Hoverline.Engine.UI;
using Hoverline.game;

namespace Hoverline.ui;

/// <summary>
/// Hands the panels' keys and pad buttons to the topmost shown focus group, every frame, in every
/// scene (one kept object). Panels list their controls in a <see cref="FocusGroup"/>.
/// </summary>
public sealed class FocusNavigator : Component
{
    public const string objectName = "Focus Navigator";

    public readonly MenuInput input = new();

    /// <summary>The one kept navigator, made by the first scene that has panels; it reads the keys as these bindings say.</summary>
    public static FocusNavigator Ensure(ControlBindings bindings)
    {
        var nav = SceneObject.Find(objectName)?.GetComponent<FocusNavigator>();
        if (nav == null)
        {
            var o = new SceneObject(objectName);
            SceneObject.KeepAcrossScenes(o);
            nav = o.AddComponent<FocusNavigator>();
        }
        nav.input.bindings = bindings;
        return nav;
    }

    protected override void OnUpdate()
    {
        input.Poll();
        var group = FocusGroup.Topmost();
        if (group == null || group.blocked?.Invoke() == true) return;
        var (x, y) = input.move;
        if (x != 0 || y != 0) group.Move(x, y);
        if (input.confirm) group.Confirm();
        if (input.back) group.Back();
    }
}
