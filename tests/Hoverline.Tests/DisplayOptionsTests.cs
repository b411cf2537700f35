/*
 * Follows display choices from the options panel to the preferences and, for quality and blur, on
 * to the camera. Clicks and toggles go through the real controls, then a reload and a fresh Load
 * prove what was stored. The last test skips the panel and writes bad numbers straight into the
 * preferences to check the fallbacks.
 */
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.Services;
using Hoverline.effects;
using Hoverline.ui;

namespace Hoverline.Tests;

/// <summary>The display section of the options panel: kept in the preferences, put into effect on the race camera.</summary>
public sealed class DisplayOptionsTests
{
    [Fact]
    public void Choices_are_saved_in_the_preferences_and_reach_the_camera()
    {
        using var fx = new MenuFixture();
        var display = SceneObject.FindComponent<DisplayOptions>(includeInactive: true)!;
        var camera = Camera.main!;
        // The far plane of full quality is given in the initialiser, so later qualities are
        // measured against 18000.
        var cameraDisplay = camera.gameObject.AddComponent<CameraDisplay>(d => d.fullFarClip = 18000f);
        cameraDisplay.Apply(DisplaySettings.Load());
        Assert.Equal(DisplaySettings.defaults, cameraDisplay.settings);
        display.gameObject.SetActive(true);
        fx.input.Frame();

        // Buttons are indexed by the enum's numeric value, so their order in the panel must match
        // GraphicsQuality.
        display.qualityButtons[(int)GraphicsQuality.High].onClick.Invoke();
        Assert.Equal(4, camera.msaaSamples);
        Assert.Equal(18000f, camera.farClipPlane);
        Assert.True(camera.GetComponent<MotionBlurViaPositionReconstruction>()!.enabled);

        display.qualityButtons[(int)GraphicsQuality.Low].onClick.Invoke();
        display.blurToggle!.isOn = false;
        fx.input.Frame();
        Assert.Equal(0, camera.msaaSamples);
        // Low draws less, but never a horizon nearer than 13 km.
        Assert.InRange(camera.farClipPlane, 13000f, 17999f);
        Assert.False(camera.GetComponent<MotionBlurViaPositionReconstruction>()!.enabled);
        // Disabling the component is not enough; its material must also leave the camera's effect
        // list, or the blur pass would still be drawn.
        Assert.DoesNotContain(camera.imageEffects, m => m.shader.name == "motionblur");

        // Read back from the file, not the cache; the save file holds none of it.
        Preferences.Reload();
        Assert.Equal(new DisplaySettings(false, GraphicsQuality.Low), DisplaySettings.Load());
        var save = Path.Combine(fx.dataDir, Hoverline.game.SaveLoadManager.fileName);
        if (File.Exists(save)) Assert.DoesNotContain("graphicsQuality", File.ReadAllText(save));
    }

    [Fact]
    public void The_on_screen_controls_choice_is_marked_and_kept_in_the_preferences()
    {
        using var fx = new MenuFixture();
        var display = SceneObject.FindComponent<DisplayOptions>(includeInactive: true)!;
        // Opening the panel through the menu's button also proves that the display section becomes
        // active with it.
        fx.menu.ui.optionsButton.Press();
        fx.input.Frame();
        Assert.True(display.gameObject.activeInHierarchy);
        // The fill colour is the only mark of the chosen mode, so it is read again after each
        // change.
        Color Fill(OnScreenControlsMode m) => display.onScreenButtons[(int)m].GetComponent<Hoverline.Engine.UI.Image>()!.color;
        Assert.Equal(display.selectedColor, Fill(OnScreenControlsMode.Auto));

        display.onScreenButtons[(int)OnScreenControlsMode.Never].onClick.Invoke();
        Assert.Equal(display.selectedColor, Fill(OnScreenControlsMode.Never));
        Assert.Equal(display.idleColor, Fill(OnScreenControlsMode.Auto));
        Preferences.Reload();
        Assert.Equal(OnScreenControlsMode.Never, OnScreenControls.Load());

        // Reopened, the panel shows the kept choice; a stored value that means nothing reads as auto.
        display.gameObject.SetActive(false);
        // Switching off and on makes the panel read the stored choice anew.
        display.gameObject.SetActive(true);
        Assert.Equal(display.selectedColor, Fill(OnScreenControlsMode.Never));
        Preferences.SetInt(OnScreenControls.prefKey, 9);
        Assert.Equal(OnScreenControlsMode.Auto, OnScreenControls.Load());
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(-1, 3)]
    public void Stored_values_out_of_range_fall_back_to_the_defaults(int quality, int blur)
    {
        using var fx = new MenuFixture(build: false);
        Preferences.SetInt(DisplaySettings.qualityKey, quality);
        Preferences.SetInt(DisplaySettings.motionBlurKey, blur);
        // In the first row only the quality, 7, is out of range; in the second, both values are.
        Assert.Equal(DisplaySettings.defaults, DisplaySettings.Load());
        // A software renderer without a usable choice starts low; a stored choice is kept either way.
        Assert.Equal(GraphicsQuality.Low, DisplaySettings.Load(softwareRenderer: true).quality);
        Preferences.SetInt(DisplaySettings.qualityKey, (int)GraphicsQuality.High);
        // The software renderer changes only the fallback: with no usable value it gives Low, but
        // a stored High wins.
        Assert.Equal(GraphicsQuality.High, DisplaySettings.Load(softwareRenderer: true).quality);
    }
}
