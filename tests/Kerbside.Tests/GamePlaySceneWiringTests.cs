using System.Reflection;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// The controller, the control bridge and the driving HUD end an operation quietly when an object they refer to
/// is missing, so a wiring fault in the gameplay scene shows nowhere else: every reference they hold must be set.
/// </summary>
public class GamePlaySceneWiringTests : TestWorld
{
    // Fields that point into the scene but are not wiring: the vehicle the HUD reads while the player drives.
    private static readonly HashSet<string> NotWiring = [$"{nameof(GameUI)}.{nameof(GameUI.AIVehicleComponent)}"];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_scene_reference_of_the_controller_the_control_bridge_and_the_hud_is_set(int cutSceneDone)
    {
        StoredSettings.SetInt("CutSceneDone", cutSceneDone);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(1);
        // The bridge and the HUD take some of theirs from the scene on their first frame of play, which on a
        // first run comes after the intro's hand-over.
        if (cutSceneDone == 0)
        {
            Engine.FindObjectOfType<GameManager>().AfterStartCutScene();
            Seconds(2.1f);
        }
        Frames(1);

        var missing = new List<string>();
        Unset(Engine.FindObjectOfType<GameManager>(), nameof(GameManager), missing);
        Unset(Engine.FindObjectOfType<GameControl>(), nameof(GameControl), missing);
        Unset(Engine.FindObjectOfType<GameUI>(), nameof(GameUI), missing);
        Assert.True(missing.Count == 0, "unset in the gameplay scene: " + string.Join(", ", missing));
    }

    /// <summary>Lists the owner's public object and component fields (and those of its own field groups) that hold nothing.</summary>
    private static void Unset(object owner, string path, List<string> missing)
    {
        Assert.NotNull(owner);
        foreach (var field in owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            string name = $"{path}.{field.Name}";
            if (NotWiring.Contains(name)) continue;
            var type = field.FieldType;
            var value = field.GetValue(owner);
            if (IsSceneObject(type))
            {
                if (value == null) missing.Add(name);
            }
            else if (type.IsArray && IsSceneObject(type.GetElementType()))
            {
                var items = (Array)value;
                if (items == null || items.Length == 0) missing.Add(name);
                else
                    for (int i = 0; i < items.Length; i++)
                        if (items.GetValue(i) == null) missing.Add($"{name}[{i}]");
            }
            else if (type.DeclaringType == owner.GetType() && type.IsClass)
            {
                if (value == null) missing.Add(name);
                else Unset(value, name, missing);
            }
        }
    }

    private static bool IsSceneObject(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);
}
