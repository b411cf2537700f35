/*
 * Builds the erosion debug scene in steps, as an iterator that yields a rising fraction up to 1;
 * the scene is complete once it has been run to the end. Light, fog and sky come first, then the
 * map with its generator, then the counter and the camera, whose viewer needs both the generator
 * and the counter.
 */
using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;
using Hoverline.Engine.UI;
using Hoverline.terrain;
using Hoverline.tools;

namespace Hoverline.scenes;

/// <summary>Debug scene: one whole map weathered by droplets a little every frame, the camera circling it.</summary>
public static class ErosionScene
{
    public const int buildIndex = 3;

    public static IEnumerable<float> Build(Scene scene)
    {
        _ = scene;
        // Used for the fog and for the sky's horizon, so distant ground fades into the sky without
        // a visible edge.
        var horizon = Color.FromHex("#C9D6DF");
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = horizon;
        RenderSettings.fogStartDistance = 80f;
        RenderSettings.fogEndDistance = 260f;
        var sky = new Material(Shader.Find("sky")) { name = "sky" };
        sky.SetColor("skyTopColor", Color.FromHex("#5B86B8"));
        sky.SetColor("skyHorizonColor", horizon);
        sky.SetColor("skyBottomColor", Color.FromHex("#8E9AA3"));
        RenderSettings.skybox = sky;
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quat.Euler(35f, -50f, 0f);
        RenderSettings.sun = sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.96f, 0.88f); l.intensity = 1.1f; });
        yield return 0.2f;

        var material = new Material(Shader.Find("lit")) { name = "eroding map", color = Color.FromHex("#B49A7A") };
        var map = new SceneObject("Map");
        map.AddComponent<Erosion>();
        // The fixed seed gives the height generator the same start on each run.
        map.AddComponent<HeightMapGenerator>(h => h.seed = 1);
        var generator = map.AddComponent<FormerMeshGenerator>(g =>
        {
            g.material = material;
            g.animateErosion = true;
            g.showNumIterations = true;
        });
        // Called after the map's components are added and the material and erosion flags are set,
        // so the first mesh already uses them.
        generator.StartMeshGeneration(Vector2.Zero);
        yield return 0.7f;

        var canvas = UiFactory.Canvas("Erosion Canvas", 10);
        var counter = UiFactory.Text(canvas.transform, "Droplets", "", 24, TextAnchor.MiddleLeft, new Vector2(700, 40));
        counter.rectTransform.Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(700, 40));
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f;
            c.nearClipPlane = 0.3f;
            // Lies beyond the fog's end at 260, so geometry is fully fogged before it is clipped.
            c.farClipPlane = 400f;
        });
        cam.AddComponent<ErosionViewer>(v => { v.generator = generator; v.counter = counter; });
        yield return 1f;
    }
}
