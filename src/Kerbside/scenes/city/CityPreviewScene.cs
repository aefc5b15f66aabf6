using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Kerbside.Platform.Scenes;

namespace Kerbside.Scenes;

/// <summary>
/// Looking at the city on its own: "CityPreview" from high over the waterfront, "CityStreetPreview" from a
/// pavement downtown. Both show the whole city with its traffic lights running.
/// </summary>
public static class CityPreviewScene
{
    public const string Name = "CityPreview", StreetName = "CityStreetPreview";

    public static void Register()
    {
        SceneManager.Register(Name, () => Build(new Vector3(-80f, 420f, -820f), new Vector3(0f, 0f, -60f), 2600f, overview: true));
        SceneManager.Register(StreetName, () => Build(new Vector3(-10.5f, 1.8f, -20f), new Vector3(-4f, 4f, 60f), 1200f, overview: false));
    }

    private static void Build(Vector3 eye, Vector3 target, float far, bool overview)
    {
        var city = CityBuilder.Build();
        if (overview)
        {
            city.environment.fogStart = 900f;
            city.environment.fogEnd = 2400f;
        }
        var go = GameObject.Create("PreviewCamera", null, eye, MathX.LookRotation(target - eye));
        go.tag = "MainCamera";
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = overview ? 50f : 65f;
        camera.farClipPlane = far;
        camera.nearClipPlane = overview ? 1f : 0.2f;
    }
}
